using System;
using System.Collections.Generic;
using System.Reflection;

namespace Ostrik;

public sealed class PlayerOptions
{
    public IClock Clock { get; init; } = new RealClock();

    public IRenderBackend? Render { get; init; }

    public IInputBackend? Input { get; init; }

    /// <summary>Assemblies whose [RuntimeInitialize] hooks run at boot; none when empty.</summary>
    public IReadOnlyList<Assembly> HookAssemblies { get; init; } = Array.Empty<Assembly>();

    /// <summary>Sleep between frames to hold <see cref="Application.targetFrameRate"/> (off when the backend waits itself).</summary>
    public bool PaceFrames { get; init; } = true;
}
