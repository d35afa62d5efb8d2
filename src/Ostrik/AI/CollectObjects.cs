namespace Ostrik.AI;

/// <summary>Which objects a <see cref="NavMeshSurface"/> takes its geometry from.</summary>
public enum CollectObjects
{
    /// <summary>Every object of the surface's scene.</summary>
    All = 0,

    /// <summary>The surface's own object and everything below it.</summary>
    Children = 2,
}
