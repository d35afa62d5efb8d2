/*
 * Caches lookups below the transform it sits on, trying the name_child dictionary, then the
 * children list, then the hierarchy itself. The static helpers are the usual way in: FindTransform
 * attaches a cache to the starting transform when it has none, and both FindComponent overloads
 * build on it.
 */
using System;
using System.Collections.Generic;
using Brindor.Utils;
using Ostrik;

namespace Brindor.Objects.Caches;

/// <summary>The same cache as a component, rooted at its own transform (no active test, no root-name cut).</summary>
public class NameChildCache : ScriptBehaviour
{
    public List<Transform?> children = new();
    private Dictionary<string, Transform>? name_child;

    public Transform? GetCacheChild(string? kChild)
    {
        if (kChild is null)
            return null;
        var root = transform;
        if (kChild.Length == 0)
            return root;
        if (name_child is null)
        {
            children.RemoveAll(static c => !IsAlive(c));
            name_child = new Dictionary<string, Transform>(children.Count, StringComparer.Ordinal);
        }
        if (name_child.TryGetValue(kChild, out var cached))
        {
            // Being alive is not enough: a transform moved elsewhere still exists, so its
            // parentage is checked on every hit.
            if (IsAlive(cached) && cached.IsChildOf(root))
                return cached;
            name_child.Remove(kChild);
        }
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (!IsAlive(c) || c!.name != kChild)
                continue;
            if (c.IsChildOf(root) && c != root)
            {
                name_child[kChild] = c;
                return c;
            }
            // The name matches but the transform is no longer below root, so it is forgotten;
            // going backwards keeps the remaining indexes valid.
            children.RemoveAt(i);
        }
        // Find gets the key unchanged, so a path here is relative to root; the deep search runs
        // only when that gives null.
        var found = root.Find(kChild) ?? TransformUtil.FindDeepChild(root, kChild);
        if (found is null)
            return null;
        children.Add(found);
        name_child[kChild] = found;
        return found;
    }

    /// <summary>The transform itself when it is missing or carries the name; else a cached search below it.</summary>
    public static Transform? FindTransform(Transform? xf, string name)
    {
        if (!IsAlive(xf) || xf!.name == name)
            return xf;
        // A lookup can therefore add a component to the scenoid, which later lookups from the same
        // transform reuse.
        var cache = xf.GetComponent<NameChildCache>() ?? xf.scenoid.AddComponent<NameChildCache>();
        return cache.GetCacheChild(name);
    }

    public static Component? FindComponent(Transform? xf, string name, Type type) => FindTransform(xf, name)?.GetComponent(type);

    public static T? FindComponent<T>(Transform? xf, string name)
        where T : class => FindTransform(xf, name)?.GetComponent<T>();
}
