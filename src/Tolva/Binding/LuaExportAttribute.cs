using System;

namespace Tolva.Binding;

/// <summary>Exposes a host type to scripts through generated bindings. One attribute per type, on the assembly.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportAttribute : Attribute
{
    public LuaExportAttribute(Type type)
    {
        Type = type;
    }

    public Type Type { get; }
}
