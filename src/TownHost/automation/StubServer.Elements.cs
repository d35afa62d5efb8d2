using System;
using System.Collections.Generic;
using System.Reflection;
using Ostrik;
using Ostrik.UI;

namespace Vorpin.Stubs;

/// <summary>Elements: id resolution, roots and children, attributes, the normalised rectangle and visibility.</summary>
public sealed partial class StubServer
{
    public const int InvalidElementCode = 1000;

    /// <summary>
    /// Full names of the text-rendering package's UI text, 3D text and input field. The package is optional: each
    /// name that no loaded assembly defines is skipped when the text types are gathered.
    /// </summary>
    public static readonly IReadOnlyList<string> PackageTextTypeNames = new[]
    {
        "Ostrik.Typeset.TypesetTextUI",
        "Ostrik.Typeset.TypesetText3D",
        "Ostrik.Typeset.TypesetInputField",
    };

    // The engine has no 3D text mesh yet; it is found by name so that it joins the list once it exists.
    private const string EngineTextMeshName = "Ostrik.TextMesh";

    private static readonly List<(Type type, PropertyInfo text)> s_textTypes = FindTextTypes();

    private readonly Dictionary<int, Scenoid> cache = new();
    private int _cachePruneAt = 1024;
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>Component types that carry a string "text" property, in the order the text attribute looks at them.</summary>
    public static IReadOnlyList<Type> textTypes => s_textTypes.ConvertAll(static t => t.type);

    /// <summary>Number of element ids held in the cache (for tests).</summary>
    public int CachedElementCount => cache.Count;

    private static List<(Type, PropertyInfo)> FindTextTypes()
    {
        var list = new List<(Type, PropertyInfo)>();
        foreach (var name in PackageTextTypeNames)
            AddTextType(list, FindLoadedType(name));
        AddTextType(list, typeof(Text));
        AddTextType(list, FindLoadedType(EngineTextMeshName));
        AddTextType(list, typeof(InputField));
        return list;
    }

    private static void AddTextType(List<(Type, PropertyInfo)> list, Type? type)
    {
        if (type is null || !typeof(Component).IsAssignableFrom(type))
            return;
        var text = type.GetProperty("text", BindingFlags.Public | BindingFlags.Instance, null, typeof(string), Type.EmptyTypes, null);
        if (text is { CanRead: true })
            list.Add((type, text));
    }

    /// <summary>A type by its full name in any loaded assembly, or null.</summary>
    internal static Type? FindLoadedType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = assembly.GetType(fullName, throwOnError: false);
            if (t is not null)
                return t;
        }
        return null;
    }

    /// <summary>The live scene object with this instance id: from the cache, else by a breadth-first search of the roots.</summary>
    internal Scenoid ResolveElement(int id)
    {
        if (cache.TryGetValue(id, out var cached))
        {
            if (OstrikObject.IsAlive(cached))
                return cached;
            cache.Remove(id);
        }
        var queue = new Queue<Scenoid>(Roots());
        while (queue.Count > 0)
        {
            var e = queue.Dequeue();
            if (e.GetInstanceID() == id)
            {
                Remember(e);
                return e;
            }
            EnqueueChildren(e, queue);
        }
        throw new ActionError(InvalidElementCode, $"elem_id={id} is invalid");
    }

    internal Scenoid ResolveElement(Dictionary<string, object?> args) => ResolveElement(Required<int>(args, "elem_id"));

    /// <summary>Caches an element and returns its id.</summary>
    internal int Remember(Scenoid e)
    {
        var id = e.GetInstanceID();
        cache[id] = e;
        if (cache.Count > _cachePruneAt)
            PruneCache();
        return id;
    }

    // Ids of destroyed objects are never reused, so dead entries would only pile up.
    private void PruneCache()
    {
        var dead = new List<int>();
        foreach (var (id, e) in cache)
        {
            if (!OstrikObject.IsAlive(e))
                dead.Add(id);
        }
        foreach (var id in dead)
            cache.Remove(id);
        _cachePruneAt = Math.Max(1024, cache.Count * 2);
    }

    /// <summary>The roots of the active scene, then those of the stub's own scene (the one kept across loads).</summary>
    internal List<Scenoid> Roots()
    {
        var roots = new List<Scenoid>();
        var active = SceneManager.GetActiveScene();
        active.GetRootScenoids(roots);
        if (stubNode is { } node && OstrikObject.IsAlive(node))
        {
            var own = node.scene;
            if (own != active)
                roots.AddRange(own.GetRootScenoids());
        }
        return roots;
    }

    internal static List<Scenoid> Children(Scenoid e)
    {
        var t = e.transform;
        var list = new List<Scenoid>(t.childCount);
        for (var i = 0; i < t.childCount; i++)
            list.Add(t.GetChild(i).scenoid);
        return list;
    }

    internal static void EnqueueChildren(Scenoid e, Queue<Scenoid> queue)
    {
        var t = e.transform;
        for (var i = 0; i < t.childCount; i++)
            queue.Enqueue(t.GetChild(i).scenoid);
    }

    internal static void AddChildren(Scenoid e, List<Scenoid> list)
    {
        var t = e.transform;
        for (var i = 0; i < t.childCount; i++)
            list.Add(t.GetChild(i).scenoid);
    }

    /// <summary>An attribute of an element by its predicate name.</summary>
    internal object? GetAttribute(Scenoid e, string name) => name switch
    {
        "tag" => e.tag,
        "name" => e.name,
        "text" => GetText(e),
        "visible" => IsVisible(e),
        "enabled" => IsEnabled(e),
        "checked" => IsChecked(e),
        "texture" => GetTexture(e),
        "type" => throw new ActionError("type is not supported yet"),
        _ => throw new ActionError($"predicate with name={name} is not supported"),
    };

    /// <summary>The "text" of the first component of the first text type the element has; "" when it has none.</summary>
    internal static string GetText(Scenoid e)
    {
        foreach (var (type, text) in s_textTypes)
        {
            var c = e.GetComponent(type);
            if (c is not null)
                return text.GetValue(c) as string ?? string.Empty;
        }
        return string.Empty;
    }

    internal static bool IsEnabled(Scenoid e) => e.GetComponent<Selectable>() is not { } s || s.interactable;

    internal static bool? IsChecked(Scenoid e) => e.GetComponent<Toggle>()?.isOn;

    /// <summary>The name of what the element draws: sprite, raw texture, sprite renderer's sprite or material texture.</summary>
    internal static string? GetTexture(Scenoid e)
    {
        if (e.GetComponent<Image>()?.overrideSprite is { } sprite)
            return sprite.name;
        if (e.GetComponent<RawImage>()?.texture is { } raw)
            return raw.name;
        if (e.GetComponent<SpriteRenderer>()?.sprite is { } rendered)
            return rendered.name;
        var material = e.GetComponent<Renderer>()?.sharedMaterial;
        if (material is not null && material.HasProperty("_MainTex") && material.mainTexture is { } main)
            return main.name;
        return null;
    }

    /// <summary>Last dot-separated part of the element's full class name.</summary>
    internal static string ShortTypeName(object e)
    {
        var full = e.GetType().FullName ?? e.GetType().Name;
        return full[(full.LastIndexOf('.') + 1)..];
    }

    internal bool IsVisible(Scenoid e) => e.activeInHierarchy && IsOnScreen(GetRect(e));

    private static bool IsOnScreen(NormalizedRect r) =>
        !(r.left > 1 || r.top > 1 || (r.left < 0 && r.left + r.width < 0) || (r.top < 0 && r.top + r.height < 0));

    /// <summary>The element's rectangle as fractions of the screen, origin at the top left.</summary>
    internal NormalizedRect GetRect(Scenoid e)
    {
        var (x, y, w, h) = ScreenRect(e);
        double sw = Math.Max(1, Screen.width);
        double sh = Math.Max(1, Screen.height);
        return new NormalizedRect(x / sw, 1 - y / sh, w / sw, h / sh);
    }

    /// <summary>(left, top, width, height) in screen pixels, top measured from the bottom of the screen.</summary>
    private (double x, double y, double w, double h) ScreenRect(Scenoid e)
    {
        var renderer = e.GetComponent<Renderer>();
        if (renderer is not null)
            return ScreenBox(renderer.bounds, ElementCamera(e));
        if (e.transform is RectTransform rt)
        {
            rt.GetWorldCorners(_corners);
            var box = new Bounds(_corners[0], Vector3.zero);
            for (var i = 1; i < 4; i++)
                box.Encapsulate(_corners[i]);
            var canvas = NearestCanvas(e)?.rootCanvas;
            if (canvas is null || canvas.renderMode == RenderMode.WorldSpace)
                return ScreenBox(box, ElementCamera(e));
            // A camera canvas without a live camera is drawn as an overlay, so it is measured as one.
            if (canvas.renderMode == RenderMode.ScreenSpaceCamera && canvas.renderCamera is { } camera)
                return ScreenBox(box, camera);
            var size = rt.rect.size * canvas.scaleFactor;
            return (box.min.x, box.max.y, size.x, size.y);
        }
        return (0, Screen.height, 0, 0);
    }

    private static Canvas? NearestCanvas(Scenoid e)
    {
        for (var t = e.transform; t is not null; t = t.parent)
        {
            var c = t.scenoid.GetComponent<Canvas>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>The main camera, else the first camera that draws the element's layer.</summary>
    private static Camera? ElementCamera(Scenoid e)
    {
        if (Camera.main is { } main)
            return main;
        var bit = 1 << e.layer;
        foreach (var c in Camera.allCameras)
        {
            if ((c.cullingMask & bit) != 0)
                return c;
        }
        return null;
    }

    /// <summary>The screen box of a world box's eight projected corners: (min x, max y, width, height).</summary>
    private static (double x, double y, double w, double h) ScreenBox(Bounds box, Camera? camera)
    {
        if (camera is null)
            return (0, 0, 0, 0);
        var min = box.min;
        var max = box.max;
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z);
            var p = camera.WorldToScreenPoint(corner);
            minX = Math.Min(minX, p.x);
            maxX = Math.Max(maxX, p.x);
            minY = Math.Min(minY, p.y);
            maxY = Math.Max(maxY, p.y);
        }
        return (minX, maxY, maxX - minX, maxY - minY);
    }

    /// <summary>The element-info object; a failure keeps the keys gathered so far and adds "error".</summary>
    internal Dictionary<string, object?> GetElementInfo(Scenoid e)
    {
        var info = new Dictionary<string, object?>(StringComparer.Ordinal);
        try
        {
            info["type"] = ShortTypeName(e);
            info["tag"] = e.tag;
            info["name"] = e.name;
            var rect = GetRect(e);
            info["visible"] = e.activeInHierarchy && IsOnScreen(rect);
            info["enabled"] = IsEnabled(e);
            info["text"] = GetText(e);
            info["rect"] = rect.ToJson();
            info["texture"] = GetTexture(e);
            info["checked"] = IsChecked(e);
            info["z_coordinate"] = e.transform.position.z;
            info["layer"] = e.layer;
        }
        catch (Exception ex)
        {
            info["error"] = $"Get element info failed for {e}:\n{ex.Message}{ex.StackTrace}";
        }
        return info;
    }

    /// <summary>The one text component "set_text" may change: of a single text type, and alone of its type.</summary>
    private Component SingleTextComponent(Scenoid e, out PropertyInfo text)
    {
        var found = new List<Component>();
        var typeNames = new List<string>();
        text = null!;
        foreach (var (type, property) in s_textTypes)
        {
            var before = found.Count;
            foreach (var c in e.Components)
            {
                if (type.IsInstanceOfType(c) && OstrikObject.IsAlive(c) && !found.Contains(c))
                    found.Add(c);
            }
            if (found.Count == before)
                continue;
            typeNames.Add(type.FullName ?? type.Name);
            if (typeNames.Count > 1)
                throw new ActionError($"multiple text component found: {string.Join(",", typeNames)}");
            text = property;
        }
        if (found.Count == 0)
            throw new ActionError($"no text component found for {StubJson.Write(GetElementInfo(e))}");
        if (found.Count > 1)
            throw new ActionError($"got multiple scomponents for {StubJson.Write(GetElementInfo(e))}");
        return found[0];
    }

    private object? SetText(Dictionary<string, object?> args)
    {
        var e = ResolveElement(args);
        var value = Required<string?>(args, "text");
        var component = SingleTextComponent(e, out var text);
        if (!text.CanWrite)
            throw new ActionError($"the text of {component} cannot be set");
        text.SetValue(component, value);
        return null;
    }
}
