/*
 * Finds a descendant of root by name or path and remembers the result in two places: name_child
 * maps the requested key to a transform, and children lists what searches found. GetCacheChild
 * tries the dictionary, then the list, then the hierarchy, and each later step refills the earlier
 * ones. The caller must set root first; without a live root every lookup gives null.
 */
using System;
using System.Collections.Generic;
using Brindor.Utils;
using Ostrik;

namespace Brindor.Objects.Caches;

/// <summary>
/// Name-to-child lookups below a root, remembered after the first search. Entries that were destroyed
/// or moved out from under the root are dropped when met.
/// </summary>
[Serializable]
public class ChildrenCache
{
    public Transform? root;
    public List<Transform?> children = new();
    private Dictionary<string, Transform>? name_child;

    public Transform? GetCacheChild(string? kChild, bool needActive = false)
    {
        if (kChild is null || !OstrikObject.IsAlive(root))
            return null;
        if (kChild.Length == 0)
            return root;
        if (name_child is null)
        {
            children.RemoveAll(static c => !OstrikObject.IsAlive(c));
            name_child = new Dictionary<string, Transform>(children.Count, StringComparer.Ordinal);
        }
        if (name_child.TryGetValue(kChild, out var cached))
        {
            if (Usable(cached, needActive))
                return cached;
            // An entry that is merely inactive is dropped here too, but it stays in children, so
            // the loop below can find it again.
            name_child.Remove(kChild);
        }
        // Walking backwards lets RemoveAt drop an entry without shifting the indexes still to be
        // visited.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (!OstrikObject.IsAlive(c) || c!.name != kChild)
                continue;
            if (c.IsChildOf(root!) && c != root)
            {
                if (!needActive || c.scenoid.activeInHierarchy)
                {
                    name_child[kChild] = c;
                    return c;
                }
                continue;
            }
            children.RemoveAt(i);
        }
        var lookup = kChild;
        if (kChild.Contains('/', StringComparison.Ordinal))
        {
            // A path is expected to start with the root's own name, and only its length is used:
            // under root "Menu" cut is 5, so "Menu/Top/Icon" is looked up as "Top/Icon".
            var cut = root!.name.Length + 1;
            lookup = kChild.Length > cut ? kChild[cut..] : string.Empty;
        }
        var found = root!.Find(lookup);
        if (found is not null && needActive && !found.scenoid.activeInHierarchy)
            found = null;
        found ??= TransformUtil.FindDeepChild(root, lookup, needActive);
        if (found is null)
            return null;
        children.Add(found);
        name_child[kChild] = found;
        return found;
    }

    private bool Usable(Transform t, bool needActive) =>
        OstrikObject.IsAlive(t) && t.IsChildOf(root!) && (!needActive || t.scenoid.activeInHierarchy);

    /// <summary>Forgets a cached entry other than the root.</summary>
    public bool ClearCacheChild(string? kChild)
    {
        if (string.IsNullOrEmpty(kChild) || name_child is null)
            return false;
        return name_child.Remove(kChild);
    }
}
