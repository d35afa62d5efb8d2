/*
 * Implements the node of the scene tree: it owns a component list and one transform, and the
 * transform's parent and child links form the hierarchy that the searches walk. Construction links
 * the transform and then hands the node to World, which is also told of added components and
 * active-state changes. Destroyed components can remain in the list, so the lookups skip them. The
 * static finders scan the active objects that World lists.
 */
using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// A scene object: a named node with a transform and components. A new scene object joins the active
/// scene (or the scene being built) as a root.
/// </summary>
public sealed class Scenoid : OstrikObject
{
    /// <summary>
    /// The transform sits at index 0 and AddComponent appends, so when several components match a
    /// lookup, the earliest attached wins.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    internal SceneData? _rootScene;
    private readonly Transform _transform;
    /// <summary>
    /// The object's own switch, regardless of its ancestors; _activeInHierarchy holds the combined
    /// state and is only read in this class.
    /// </summary>
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    private string _tag = "Untagged";
    private int _layer;

    public Scenoid()
        : this("New Scenoid")
    {
    }

    public Scenoid(string name)
        : this(name, false)
    {
    }

    public Scenoid(string name, params Type[] components)
        : this(name, false)
    {
        // The object has already been attached to the world here, so each component is added to a
        // complete node, in the order given.
        foreach (var type in components)
            AddComponent(type);
    }

    /// <param name="rectTransform">Give the object a UI rectangle instead of a plain transform.</param>
    internal Scenoid(string name, bool rectTransform)
    {
        this.name = name;
        _transform = rectTransform ? World.CreateRectTransform() : new Transform();
        // The owner link must be set before World receives the object, because a component's
        // scenoid property throws while it is missing.
        _transform._scenoid = this;
        _components.Add(_transform);
        World.AttachNewRoot(this);
        // The transform does not pass through OnComponentAdded, so its awake flag is set by hand.
        // This has to follow AttachNewRoot, since _activeInHierarchy is still false before that
        // call.
        _transform._awoken = _activeInHierarchy;
    }

    /// <summary>Creates a scene object whose transform is a UI rectangle.</summary>
    public static Scenoid CreateWithRect(string name) => new(name, true);

    public Transform transform => _transform;

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Reads false as soon as the object is marked destroyed, whatever the stored flag says.
    /// </summary>
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;

    public string tag
    {
        get => _tag;
        // Null and empty both fall back to the default, so the tag is never null.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int layer
    {
        get => _layer;
        set
        {
            // The range matches the 32 bits of a LayerMask, so 1 << layer selects exactly one bit.
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), "A layer is between 0 and 31.");
            _layer = value;
        }
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public Scene scene => World.SceneOf(this);

    public bool isStatic { get; set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed)
            return;
        // The switch is stored before World is called, so that the refresh works from the new
        // value.
        _activeSelf = value;
        World.RefreshActive(this);
    }

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        // The constructor already made the transform, so derived transform types are refused here
        // too.
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("A scene object has exactly one transform.", nameof(type));
        if (_destroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed scene object {name}.");
        // Needs a public parameterless constructor. That constructor runs before the owner is set,
        // so it cannot use scenoid or transform; such work belongs in the later hooks.
        var component = (Component)Activator.CreateInstance(type)!;
        component._scenoid = this;
        _components.Add(component);
        // Comes last, so World sees a component that already has its owner and can be found
        // through GetComponent.
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            // T may be an interface or a base class, as the test is on the instance and not on its
            // exact type.
            if (list[i] is T t && !list[i]._destroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]) && !list[i]._destroyed)
                return list[i];
        }
        return null;
    }

    /// <summary>Looks a component up by its type's simple or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i].GetType();
            // Compares the concrete type's name only, so the name of a base class finds nothing,
            // unlike in the typed lookups.
            if (!list[i]._destroyed && (t.Name == typeName || t.FullName == typeName))
                return list[i];
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        // Old contents of the caller's list are discarded, which lets one list be reused between
        // calls.
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>
    /// Adds without clearing, so the hierarchy walks can gather the matches of many objects into
    /// one list.
    /// </summary>
    internal void AppendComponents<T>(List<T> results)
        where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i]._destroyed)
                results.Add(t);
        }
    }

    /// <summary>All components in attach order, the transform first. Do not change the list.</summary>
    public IReadOnlyList<Component> Components => _components;

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // Returning here prunes the whole subtree, not just this object.
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var children = _transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            // Each child's subtree is searched fully before the next sibling, so a deep match
            // under the first child beats a direct match on the second.
            var found = children[i].scenoid.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    /// <summary>Depth first, this object first; inactive subtrees are skipped unless asked for.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    /// <summary>
    /// Kept apart from the public method because that one clears the list, which would drop earlier
    /// matches at each level of the recursion.
    /// </summary>
    private void CollectInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        AppendComponents(results);
        var children = _transform._children;
        for (var i = 0; i < children.Count; i++)
            children[i].scenoid.CollectInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = _transform; t is not null; t = t._parent)
        {
            var s = t.scenoid;
            if (!includeInactive && !s.activeInHierarchy)
                continue;
            var c = s.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        // The search starts at this object, so its own components come first, followed by those of
        // each ancestor up to the root.
        for (var t = _transform; t is not null; t = t._parent)
        {
            var s = t.scenoid;
            if (!includeInactive && !s.activeInHierarchy)
                continue;
            s.AppendComponents(result);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Finds an active scene object by name in the loaded scenes. A name with "/" is a path from a root
    /// ("/Root/Child" anchors at the root).
    /// </summary>
    public static Scenoid? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (name.Contains('/', StringComparison.Ordinal))
            return FindByPath(name);
        foreach (var s in World.AllScenoids(false))
        {
            if (s.name == name)
                return s;
        }
        return null;
    }

    private static Scenoid? FindByPath(string path)
    {
        // For "/Root/Arm/Hand" the path is anchored, first is "Root" and rest is "Arm/Hand".
        // Without the leading slash, the first name may match an object at any depth.
        var anchored = path.StartsWith('/');
        var trimmed = anchored ? path[1..] : path;
        var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? null : trimmed[(slash + 1)..];
        foreach (var s in World.AllScenoids(false))
        {
            if (anchored && s.transform.parent is not null)
                continue;
            if (s.name != first)
                continue;
            if (rest is null)
                return s;
            var t = s.transform.Find(rest);
            // A missing or inactive result does not end the search: another object with the same
            // first name may still hold the rest of the path.
            if (t is not null && t.scenoid.activeInHierarchy)
                return t.scenoid;
        }
        return null;
    }

    public static Scenoid? FindWithTag(string tag)
    {
        foreach (var s in World.AllScenoids(false))
        {
            if (s.CompareTag(tag))
                return s;
        }
        return null;
    }

    /// <summary>
    /// Gives an empty array, not null, when nothing matches.
    /// </summary>
    public static Scenoid[] FindScenoidsWithTag(string tag)
    {
        var result = new List<Scenoid>();
        foreach (var s in World.AllScenoids(false))
        {
            if (s.CompareTag(tag))
                result.Add(s);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Stores the switch without telling World, so unlike SetActive it leaves the hierarchy state
    /// as it was.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;
}
