using System;

namespace Tolva.Binding;

/// <summary>
/// Lets scripts reach, through the reflection fallback, every type of the namespace and assembly of
/// <see cref="Type"/> (nested types included). Without it only exported types, the engine's types and a short
/// list of runtime-library types are reachable. One attribute per namespace, on the assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaReachAttribute : Attribute
{
    public LuaReachAttribute(Type type)
    {
        Type = type;
    }

    public Type Type { get; }
}
