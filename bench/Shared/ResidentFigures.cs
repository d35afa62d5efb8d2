using System;
using System.Collections.Generic;
using System.IO;
using Ostrik;

namespace Benchmarks.Shared;

/// <summary>
/// The town's residents as benchmarks build them: the figure the clips animate (a model with body, head and hat,
/// two arms and two legs with their meshes, a shadow), without renderers unless dressed, and the residents'
/// controller read from content/animations.
/// </summary>
internal static class ResidentFigures
{
    private const string Prefix = "Assets/Animations/";

    public const string ControllerAddress = Prefix + "Resident/Resident.controller.json";

    /// <summary>Figure <paramref name="i"/>, placed on a grid 40 wide.</summary>
    public static Transform Resident(int i)
    {
        var root = new Scenoid("Resident" + i).transform;
        root.localPosition = new Vector3(i % 40, 0f, i / 40);
        var model = Child(root, "Model", Vector3.zero);
        Child(model, "Body", new Vector3(0f, 0.8f, 0f));
        Child(Child(model, "Head", new Vector3(0f, 1.36f, 0f)), "Hat", new Vector3(0f, 0.15f, 0f));
        foreach (var (name, x, y) in new[] { ("ArmL", -0.27f, 1.08f), ("ArmR", 0.27f, 1.08f), ("LegL", -0.11f, 0.5f), ("LegR", 0.11f, 0.5f) })
            Child(Child(model, name, new Vector3(x, y, 0f)), "Mesh", new Vector3(0f, -0.22f, 0f));
        Child(root, "Shadow", Vector3.zero);
        return root;
    }

    /// <summary>Gives a figure the town's renderers: capsules for the body and the limbs, spheres for the head, a cylinder hat and shadow.</summary>
    public static void Dress(Transform root, Material material)
    {
        var model = root.Find("Model")!;
        Mesh(model.Find("Body")!, PrimitiveType.Capsule, material);
        Mesh(model.Find("Head")!, PrimitiveType.Sphere, material);
        Mesh(model.Find("Head/Hat")!, PrimitiveType.Cylinder, material);
        foreach (var limb in new[] { "ArmL/Mesh", "ArmR/Mesh", "LegL/Mesh", "LegR/Mesh" })
            Mesh(model.Find(limb)!, PrimitiveType.Capsule, material);
        Mesh(root.Find("Shadow")!, PrimitiveType.Cylinder, material);
    }

    private static void Mesh(Transform t, PrimitiveType type, Material material)
    {
        t.scenoid.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(type);
        t.scenoid.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>An animator on figure <paramref name="i"/> playing <paramref name="controller"/>: even figures walk at 0.7 metres a second, odd ones at 2.0 (the walk and the quick walk of its blend tree).</summary>
    public static Animator Animate(Transform figure, AnimatorController controller, int i)
    {
        var animator = figure.scenoid.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        animator.SetFloat("MoveSpeed", i % 2 == 0 ? 0.7f : 2.0f);
        return animator;
    }

    /// <summary>The residents' controller with its clips, read anew.</summary>
    public static AnimatorController Controller() =>
        (AnimatorController)new FolderAssets(ContentFolder()).Resolve(ControllerAddress, typeof(AnimatorController))!;

    private static Transform Child(Transform parent, string name, Vector3 position)
    {
        var t = new Scenoid(name).transform;
        t.SetParent(parent, false);
        t.localPosition = position;
        return t;
    }

    /// <summary>A folder of the repository's content/ (its animations by default), found above the benchmark.</summary>
    public static string ContentFolder(string child = "animations")
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "content", child);
            if (Directory.Exists(folder))
                return folder;
        }
        throw new DirectoryNotFoundException("content/" + child + " was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The clip and controller documents of a folder by their content addresses.</summary>
    private sealed class FolderAssets : IAssetResolver
    {
        private readonly string _folder;
        private readonly Dictionary<string, object?> _read = new(StringComparer.Ordinal);

        public FolderAssets(string folder) => _folder = folder;

        public object? Resolve(string address, Type type)
        {
            if (!_read.TryGetValue(address, out var asset))
            {
                var bytes = File.ReadAllBytes(Path.Combine(_folder, address[Prefix.Length..]));
                asset = address.EndsWith(".anim.json", StringComparison.Ordinal)
                    ? AnimationClip.FromJson(bytes, address, this)
                    : AnimatorController.FromJson(bytes, address, this);
                _read[address] = asset;
            }
            return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
        }
    }
}
