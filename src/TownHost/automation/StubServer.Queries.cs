using System;
using System.Collections.Generic;
using Ostrik;

namespace Vorpin.Stubs;

/// <summary>Path queries and the tree dump.</summary>
public sealed partial class StubServer
{
    /// <summary>Runs a path query from the children of "root_id" (or from the roots) and answers the ids of the last step's matches.</summary>
    private object? GetElementIds(Dictionary<string, object?> args)
    {
        var rootId = Required<int?>(args, "root_id");
        var path = Required<List<object?>>(args, "path");
        var steps = path.ConvertAll(UPathItem.From);
        var ids = new List<object?>();
        if (steps.Count == 0)
            return ids;
        var candidates = rootId is int id ? Children(ResolveElement(id)) : Roots();
        List<Scenoid> matches = candidates;
        for (var i = 0; i < steps.Count; i++)
        {
            matches = steps[i].Search(candidates, this);
            if (i + 1 < steps.Count)
            {
                candidates = new List<Scenoid>();
                foreach (var m in matches)
                    AddChildren(m, candidates);
            }
        }
        foreach (var m in matches)
            ids.Add(Remember(m));
        return ids;
    }

    /// <summary>
    /// The tree below "root_id" (or below every root): nodes of id, element info and children, filled breadth-first.
    /// The ids are not cached; later commands find them by search.
    /// </summary>
    private object? GetUITree(Dictionary<string, object?> args)
    {
        var rootId = Required<int?>(args, "root_id");
        var starts = rootId is int id ? new List<Scenoid> { ResolveElement(id) } : Roots();
        var result = new List<object?>(starts.Count);
        var queue = new Queue<(Scenoid element, List<object?> siblings)>();
        foreach (var s in starts)
            queue.Enqueue((s, result));
        while (queue.Count > 0)
        {
            var (e, siblings) = queue.Dequeue();
            var t = e.transform;
            var children = new List<object?>(t.childCount);
            siblings.Add(new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["id"] = e.GetInstanceID(),
                ["elem_info"] = GetElementInfo(e),
                ["children"] = children,
            });
            for (var i = 0; i < t.childCount; i++)
                queue.Enqueue((t.GetChild(i).scenoid, children));
        }
        return result;
    }

    private object? GetParent(Dictionary<string, object?> args)
    {
        var parent = ResolveElement(args).transform.parent;
        return parent is null ? null : Remember(parent.scenoid);
    }

    private object? GetChildren(Dictionary<string, object?> args)
    {
        var e = ResolveElement(args);
        var ids = new List<object?>(e.transform.childCount);
        foreach (var c in Children(e))
            ids.Add(Remember(c));
        return ids;
    }
}
