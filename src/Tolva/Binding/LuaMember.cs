using System;

namespace Tolva.Binding;

/// <summary>
/// One member as the bridge binds it: native-callable functions that follow the bridge's calling convention.
/// Generated bindings make these from their own functions; the reflection fallback from shared dispatchers
/// and a member id (the closure's one upvalue).
/// </summary>
public readonly unsafe struct LuaMember
{
    private LuaMember(LuaMemberKind kind, nint function, nint setter, int upvalue, object? value, int setterUpvalue = 0)
    {
        Kind = kind;
        Function = function;
        Setter = setter;
        Upvalue = upvalue;
        Value = value;
        SetterUpvalue = setterUpvalue;
    }

    public LuaMemberKind Kind { get; }

    /// <summary>The method, or the getter of a property.</summary>
    public nint Function { get; }

    public nint Setter { get; }

    /// <summary>The reflection member id carried as upvalue; 0 for generated functions.</summary>
    public int Upvalue { get; }

    /// <summary>The constant value, or the nested type.</summary>
    public object? Value { get; }

    public bool IsFound => Kind != LuaMemberKind.None;

    public static LuaMember Method(delegate* unmanaged[Cdecl]<nint, int> function) => new(LuaMemberKind.Method, (nint)function, 0, 0, null);

    public static LuaMember Property(delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter) =>
        new(LuaMemberKind.Property, (nint)getter, (nint)setter, 0, null);

    public static LuaMember Constant(object? value) => new(LuaMemberKind.Constant, 0, 0, 0, value);

    public static LuaMember Nested(Type type) => new(LuaMemberKind.NestedType, 0, 0, 0, type);

    internal static LuaMember ReflectionMethod(nint dispatcher, int id) => new(LuaMemberKind.Method, dispatcher, 0, id, null);

    internal static LuaMember ReflectionProperty(nint dispatcher, int getterId, int setterId) =>
        new(LuaMemberKind.Property, dispatcher, setterId != 0 ? dispatcher : 0, getterId, null, setterId);

    /// <summary>The setter's member id of a reflection property.</summary>
    public int SetterUpvalue { get; }
}
