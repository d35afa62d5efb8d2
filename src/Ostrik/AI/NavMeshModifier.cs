namespace Ostrik.AI;

/// <summary>
/// Changes how the object it sits on, and everything below it, goes into a <see cref="NavMeshSurface"/>'s
/// bake: left out, or baked as another area (<see cref="NavMesh.NotWalkableArea"/> cuts it out of the mesh; a
/// custom area number from 2 to 15 gives its polygons that area's bit in queries and agent area masks).
/// The nearest modifier above an object decides.
/// </summary>
public sealed class NavMeshModifier : Behaviour
{
    public bool ignoreFromBuild;

    public bool overrideArea;

    public int area;
}
