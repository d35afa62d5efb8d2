namespace Ostrik;

/// <summary>Points of the frame where engine packages run their per-frame work, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Right after the input backend has been polled.</summary>
    Input = 0,

    /// <summary>The UI event system: pointer raycasts and handler calls, before Update.</summary>
    EventSystem = 1,

    /// <summary>After the async continuations and routines, before the packages: the crowd moves every navigation agent.</summary>
    Navigation = 2,

    /// <summary>After navigation: tweens, spawn-pool delays, trees that tick themselves.</summary>
    Packages = 3,

    /// <summary>After the packages, before LateUpdate: animators step their state machines and write their poses.</summary>
    Animation = 4,

    /// <summary>After LateUpdate: camera brains place the cameras on the poses the scripts left.</summary>
    Cameras = 5,

    /// <summary>After the cameras, before drawing: layout and other work that must see final poses.</summary>
    PreRender = 6,

    /// <summary>After the GUI pass and before deferred destruction.</summary>
    EndOfFrame = 7,

    /// <summary>After deferred destruction: the frame has finished (a watchdog of the main thread counts it here).</summary>
    FrameFinished = 8,
}
