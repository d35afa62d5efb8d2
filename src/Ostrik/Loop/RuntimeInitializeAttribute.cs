using System;

namespace Ostrik;

/// <summary>
/// Marks a static parameterless method to run once at start-up in the given phase. Within a phase hooks
/// run by <see cref="order"/>, then by assembly dependency order, then by type and method name.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RuntimeInitializeAttribute : Attribute
{
    public RuntimeInitializeAttribute(RuntimeInitializePhase phase)
    {
        this.phase = phase;
    }

    public RuntimeInitializePhase phase { get; }

    public int order { get; set; }
}
