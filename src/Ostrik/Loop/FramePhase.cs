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

    /// <summary>After LateUpdate, before drawing: layout and camera work that must see final poses.</summary>
    PreRender = 3,

    /// <summary>After the GUI pass and before deferred destruction.</summary>
    EndOfFrame = 4,

    /// <summary>After the async continuations and routines, before the packages: the crowd moves every navigation agent.</summary>
    Navigation = 5,
}
