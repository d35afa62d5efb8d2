namespace Ostrik.AI;

/// <summary>Whether a <see cref="NavMeshSurface"/> bakes the meshes that are drawn or the shapes of the colliders.</summary>
public enum NavMeshCollectGeometry
{
    RenderMeshes = 0,
    PhysicsColliders = 1,
}
