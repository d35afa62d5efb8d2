using Ostrik.AI;

namespace Ostrik.Tests.AI;

/// <summary>
/// The small baked scene of the navigation tests: a 20 x 20 ground around the origin, a wall across it at
/// z = 0 from the left edge to x = 5 (so the way from the south half to the north half is the gap between
/// x = 5 and the right edge), a low flower bed of area 3 in the south-west, 4 x 4 around (-6, -6), and an island
/// in the north-east: a 3 x 3 block a unit high, too high to step onto. Agents are half a unit wide, as the
/// surface's defaults, so the mesh keeps half a unit from every wall and edge.
/// </summary>
internal static class NavTestScene
{
    public const int FlowerBedArea = 3;

    public static readonly Vector3 FlowerBedCentre = new(-6f, 0.1f, -6f);

    public static readonly Vector3 IslandTop = new(7f, 1f, 7f);

    public static NavMeshSurface Build(bool bake = true)
    {
        var root = new Scenoid("Level");
        var surface = root.AddComponent<NavMeshSurface>();
        Box("Ground", root, new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Box("Wall", root, new Vector3(-2.5f, 1f, 0f), new Vector3(15f, 2f, 0.5f));
        var bed = Box("FlowerBed", root, FlowerBedCentre - new Vector3(0f, 0.1f, 0f), new Vector3(4f, 0.2f, 4f));
        var modifier = bed.AddComponent<NavMeshModifier>();
        modifier.overrideArea = true;
        modifier.area = FlowerBedArea;
        Box("Island", root, IslandTop - new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 3f));
        if (bake)
            surface.BuildNavMesh();
        return surface;
    }

    public static Scenoid Box(string name, Scenoid parent, Vector3 position, Vector3 size)
    {
        var box = Primitives.Create(PrimitiveType.Cube);
        box.name = name;
        box.transform.SetParent(parent.transform, false);
        box.transform.localPosition = position;
        box.transform.localScale = size;
        return box;
    }

    public static NavMeshAgent Agent(string name, Vector3 position)
    {
        var s = new Scenoid(name);
        s.transform.position = position;
        return s.AddComponent<NavMeshAgent>();
    }
}
