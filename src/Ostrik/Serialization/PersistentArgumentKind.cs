namespace Ostrik;

/// <summary>What a persistent listener passes to its method.</summary>
public enum PersistentArgumentKind
{
    /// <summary>The event's own argument, if the method takes one; nothing otherwise.</summary>
    EventDefined = 0,
    Void = 1,
    Object = 2,
    Int = 3,
    Float = 4,
    String = 5,
    Bool = 6,
}
