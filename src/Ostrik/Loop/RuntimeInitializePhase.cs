namespace Ostrik;

/// <summary>The start-up phases, in the order they run.</summary>
public enum RuntimeInitializePhase
{
    /// <summary>Right after the code is loaded, before anything else.</summary>
    AfterAssembliesLoaded = 0,

    /// <summary>Just before the first scene loads.</summary>
    BeforeSceneLoad = 1,

    /// <summary>Once the first scene has loaded and woken.</summary>
    AfterSceneLoad = 2,
}
