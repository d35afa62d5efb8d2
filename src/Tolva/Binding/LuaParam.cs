using System;

namespace Tolva.Binding;

/// <summary>One parameter of an overload, as overload selection sees it.</summary>
public readonly struct LuaParam
{
    public LuaParam(Type type, LuaParamKind kind = LuaParamKind.In)
    {
        Type = type;
        Kind = kind;
    }

    /// <summary>The parameter type; the element type for by-reference and params parameters.</summary>
    public Type Type { get; }

    public LuaParamKind Kind { get; }
}
