namespace Ostrik.BehaviorTrees;

/// <summary>
/// Which running branches a composite's conditional children may interrupt when their result changes.
/// <see cref="Self"/>: the composite's own later children; <see cref="LowerPriority"/>: the later siblings of
/// the composite (under its parent) once the composite has finished.
/// </summary>
public enum AbortType
{
    None = 0,
    Self = 1,
    LowerPriority = 2,
    Both = 3,
}
