namespace Ostrik.BehaviorTrees;

/// <summary>The kinds of task fields a tree document can set.</summary>
internal enum TaskFieldKind
{
    /// <summary>A shared variable of one type: a literal, a binding by name, or the none binding.</summary>
    Shared,

    /// <summary>A field of the untyped <see cref="SharedVariable"/>: a binding, the none binding, or a literal with its type.</summary>
    AnyShared,
    Bool,
    Int,
    Float,
    String,
    Enum,
    Vector3,
}
