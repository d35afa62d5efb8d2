namespace Ostrik;

/// <summary>Points of the frame where engine packages run their per-frame work, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Right after the input backend has been polled.</summary>
    Input = 0,

    /// <summary>The UI event system: pointer raycasts and handler calls, before Update.</summary>
    EventSystem = 1,

    /// <summary>After Update and the async continuations and routines: navigation, tweens, trees that tick themselves.</summary>
    Packages = 2,

    /// <summary>After the packages, before LateUpdate: animators step their state machines and write their poses.</summary>
    Animation = 3,

    /// <summary>After LateUpdate: camera brains place the cameras on the poses the scripts left.</summary>
    Cameras = 4,

    /// <summary>After the cameras, before drawing: layout and other work that must see final poses.</summary>
    PreRender = 5,

    /// <summary>After the GUI pass and before deferred destruction.</summary>
    EndOfFrame = 6,

    /// <summary>After deferred destruction: the frame has finished (a watchdog of the main thread counts it here).</summary>
    FrameFinished = 7,
}
