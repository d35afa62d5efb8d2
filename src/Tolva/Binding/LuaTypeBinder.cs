using System;

namespace Tolva.Binding;

/// <summary>
/// The generated binding of one exposed type. It answers for the members declared on that type; members it
/// does not bind (and base types without a binding) are served by reflection.
/// </summary>
public abstract class LuaTypeBinder
{
    public abstract Type Type { get; }

    public virtual bool TryGetInstance(string name, out LuaMember member)
    {
        member = default;
        return false;
    }

    public virtual bool TryGetStatic(string name, out LuaMember member)
    {
        member = default;
        return false;
    }

    /// <summary>The constructor function (arguments from stack index 2, after the class table), or none.</summary>
    public virtual LuaMember Constructor => default;
}
