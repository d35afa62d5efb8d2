namespace Ostrik;

/// <summary>Points of the frame where engine packages run their per-frame work.</summary>
public enum FramePhase
{
    /// <summary>Right after the input backend has been polled.</summary>
    Input = 0,

    /// <summary>The UI event system: pointer raycasts and handler calls, before Update.</summary>
    EventSystem = 1,

    /// <summary>After Update and the async continuations and routines: animation, navigation, tweens.</summary>
    Packages = 2,

    /// <summary>After LateUpdate: camera brains place the cameras on the poses the scripts left.</summary>
    Cameras = 3,

    /// <summary>After the cameras, before drawing: layout and other work that must see final poses.</summary>
    PreRender = 4,

    /// <summary>After the GUI pass and before deferred destruction.</summary>
    EndOfFrame = 5,
}
