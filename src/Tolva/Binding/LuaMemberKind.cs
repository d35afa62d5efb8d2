namespace Tolva.Binding;

public enum LuaMemberKind : byte
{
    None = 0,

    /// <summary>A function called with the receiver first (instance) or with the arguments only (static). Events are methods taking ("+" or "-", function).</summary>
    Method = 1,

    /// <summary>A field or property: a getter and, when writable, a setter.</summary>
    Property = 2,

    /// <summary>A value that never changes (enum members, constants): cached in the class table.</summary>
    Constant = 3,

    NestedType = 4,
}
