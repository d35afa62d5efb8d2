using System.Collections.Generic;
using Ostrik;
using Ostrik.AI;

namespace TownHost.App.Demo;

/// <summary>
/// A town resident built from primitives, in the hierarchy the animation clips name:
/// Resident (agent) → Model → Body, Head → Hat or Hair, ArmL and ArmR (pivots at the shoulders) and LegL and
/// LegR (pivots at the hips), each with a "Mesh" hanging down; and Resident → Shadow, a dark disc on the ground.
/// About 1.7 units tall, feet at the root's origin. The agent is added last, at the given place, so that it
/// starts on the mesh there.
/// </summary>
public static class ResidentFigure
{
    public const float Radius = 0.3f;
    public const float Height = 1.8f;

    private static readonly Dictionary<Color, Material> s_materials = new();

    public static Scenoid Create(string name, Vector3 position, float yaw, Color shirt, Color skin, Color hair, bool hat)
    {
        var root = new Scenoid(name);
        root.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        var model = Child("Model", root.transform, Vector3.zero);
        Part("Body", PrimitiveType.Capsule, model, new Vector3(0f, 1.05f, 0f), new Vector3(0.44f, 0.32f, 0.3f), shirt);
        var head = Part("Head", PrimitiveType.Sphere, model, new Vector3(0f, 1.52f, 0f), new Vector3(0.3f, 0.32f, 0.3f), skin);
        if (hat)
        {
            var top = Part("Hat", PrimitiveType.Cylinder, head, new Vector3(0f, 0.42f, 0f), new Vector3(0.75f, 0.2f, 0.75f), hair);
            Part("Brim", PrimitiveType.Cylinder, top, new Vector3(0f, -0.9f, 0f), new Vector3(1.6f, 0.15f, 1.6f), hair);
        }
        else
        {
            Part("Hair", PrimitiveType.Sphere, head, new Vector3(0f, 0.16f, -0.06f), new Vector3(1.08f, 0.82f, 1.06f), hair);
        }
        Limb("ArmL", model, new Vector3(-0.27f, 1.3f, 0f), 0.11f, 0.26f, shirt);
        Limb("ArmR", model, new Vector3(0.27f, 1.3f, 0f), 0.11f, 0.26f, shirt);
        var trousers = new Color(0.22f, 0.25f, 0.35f);
        Limb("LegL", model, new Vector3(-0.11f, 0.8f, 0f), 0.15f, 0.4f, trousers);
        Limb("LegR", model, new Vector3(0.11f, 0.8f, 0f), 0.15f, 0.4f, trousers);
        var shadow = Part("Shadow", PrimitiveType.Cylinder, root.transform, new Vector3(0f, 0.015f, 0f), new Vector3(0.75f, 0.005f, 0.75f), new Color(0f, 0f, 0f, 0.3f));
        var shade = shadow.GetComponent<MeshRenderer>()!;
        shade.sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { name = "Shadow", color = new Color(0f, 0f, 0f, 0.3f), renderQueue = 3000 };
        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = Radius;
        agent.height = Height;
        return root;
    }

    private static Transform Child(string name, Transform parent, Vector3 position)
    {
        var s = new Scenoid(name);
        s.transform.SetParent(parent, false);
        s.transform.localPosition = position;
        return s.transform;
    }

    /// <summary>An empty pivot with a capsule "Mesh" of the given half length hanging below it.</summary>
    private static void Limb(string name, Transform parent, Vector3 pivot, float thickness, float halfLength, Color color)
    {
        var joint = Child(name, parent, pivot);
        Part("Mesh", PrimitiveType.Capsule, joint, new Vector3(0f, -halfLength, 0f), new Vector3(thickness, halfLength, thickness), color);
    }

    private static Transform Part(string name, PrimitiveType type, Transform parent, Vector3 position, Vector3 scale, Color color)
    {
        var s = new Scenoid(name);
        s.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(type);
        s.AddComponent<MeshRenderer>().sharedMaterial = MaterialOf(color);
        s.transform.SetParent(parent, false);
        s.transform.localPosition = position;
        s.transform.localScale = scale;
        return s.transform;
    }

    private static Material MaterialOf(Color color)
    {
        if (s_materials.TryGetValue(color, out var m) && OstrikObject.IsAlive(m))
            return m;
        return s_materials[color] = new Material(Shader.standard) { name = "Figure", color = color };
    }
}
