using System.Collections.Generic;
using Ostrik;

namespace TownHost.App.Demo;

/// <summary>
/// Builds a resident as the town builds them, from primitives: Resident (the animator) → Model → Body, Head (with a
/// hat or hair), ArmL and ArmR (pivots at the shoulders, each with a hanging "Mesh"), LegL and LegR (pivots at the
/// hips, each with a "Mesh"); and Resident → Shadow, a flat disc. The clips in content/animations animate these
/// paths. The figure faces +Z and stands 1.53 high.
/// </summary>
public static class ResidentFigure
{
    public readonly record struct Colors(Color shirt, Color trousers, Color skin, Color top, bool hat);

    /// <summary>The agent's radius and height that fit the figure.</summary>
    public const float Radius = 0.3f;
    public const float Height = 1.6f;

    private static readonly Dictionary<Color, Material> s_materials = new();
    private static Material? s_shadow;

    public static Scenoid Build(string name, Colors colors, RuntimeAnimatorController? controller)
    {
        var resident = new Scenoid(name);
        var model = Empty("Model", resident.transform, Vector3.zero);
        Part("Body", PrimitiveType.Capsule, model, new Vector3(0f, 0.8f, 0f), new Vector3(0.42f, 0.34f, 0.3f), colors.shirt);
        var head = Part("Head", PrimitiveType.Sphere, model, new Vector3(0f, 1.36f, 0f), new Vector3(0.34f, 0.34f, 0.34f), colors.skin);
        if (colors.hat)
        {
            var hat = Part("Hat", PrimitiveType.Cylinder, head, new Vector3(0f, 0.45f, 0f), new Vector3(0.9f, 0.22f, 0.9f), colors.top);
            Part("Brim", PrimitiveType.Cylinder, hat, new Vector3(0f, -0.8f, 0f), new Vector3(1.5f, 0.12f, 1.5f), colors.top);
        }
        else
        {
            Part("Hair", PrimitiveType.Sphere, head, new Vector3(0f, 0.14f, -0.06f), new Vector3(1.08f, 0.85f, 1.05f), colors.top);
        }
        var eye = new Color(0.12f, 0.1f, 0.1f);
        Part("EyeL", PrimitiveType.Sphere, head, new Vector3(-0.18f, 0.08f, 0.45f), new Vector3(0.13f, 0.16f, 0.1f), eye);
        Part("EyeR", PrimitiveType.Sphere, head, new Vector3(0.18f, 0.08f, 0.45f), new Vector3(0.13f, 0.16f, 0.1f), eye);
        foreach (var (limb, x) in new[] { ("ArmL", -0.27f), ("ArmR", 0.27f) })
        {
            var arm = Empty(limb, model, new Vector3(x, 1.08f, 0f));
            Part("Mesh", PrimitiveType.Capsule, arm, new Vector3(0f, -0.22f, 0f), new Vector3(0.12f, 0.24f, 0.12f), colors.shirt);
        }
        foreach (var (limb, x) in new[] { ("LegL", -0.11f), ("LegR", 0.11f) })
        {
            var leg = Empty(limb, model, new Vector3(x, 0.5f, 0f));
            Part("Mesh", PrimitiveType.Capsule, leg, new Vector3(0f, -0.25f, 0f), new Vector3(0.15f, 0.25f, 0.15f), colors.trousers);
        }
        // A dark translucent disc, so that it reads as a shadow on any ground.
        var shadow = Part("Shadow", PrimitiveType.Cylinder, resident.transform, new Vector3(0f, 0.015f, 0f), new Vector3(0.7f, 0.004f, 0.7f), Color.black);
        shadow.GetComponent<MeshRenderer>()!.sharedMaterial = s_shadow ??= new Material(Shader.Find("Unlit/Color")!) { name = "Shadow", color = new Color(0f, 0f, 0f, 0.3f), renderQueue = 3000 };
        resident.AddComponent<Animator>().runtimeAnimatorController = controller;
        return resident;
    }

    private static Transform Empty(string name, Transform parent, Vector3 position)
    {
        var t = new Scenoid(name).transform;
        t.SetParent(parent, false);
        t.localPosition = position;
        return t;
    }

    private static Transform Part(string name, PrimitiveType type, Transform parent, Vector3 position, Vector3 scale, Color color)
    {
        var t = Empty(name, parent, position);
        t.localScale = scale;
        t.scenoid.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(type);
        t.scenoid.AddComponent<MeshRenderer>().sharedMaterial = MaterialOf(color);
        return t;
    }

    private static Material MaterialOf(Color color)
    {
        if (s_materials.TryGetValue(color, out var m) && OstrikObject.IsAlive(m))
            return m;
        m = new Material(Shader.standard) { name = "Resident", color = color };
        s_materials[color] = m;
        return m;
    }
}
