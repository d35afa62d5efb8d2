using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Vorpin.Stubs;

namespace Vorpin.Client;

/// <summary>The stub's commands with typed parameters and answers.</summary>
public sealed partial class StubConnection
{
    private static Dictionary<string, object?> Map(params (string key, object? value)[] pairs)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in pairs)
            map[key] = value;
        return map;
    }

    /// <summary>One step of a path query: every predicate is (attribute, "==" | "!=" | "~=", value).</summary>
    public static Dictionary<string, object?> Step(IEnumerable<(string name, string op, object? value)> predicates, int? index = null, int? depth = null) =>
        Map(
            ("predicates", predicates.Select(p => (object?)Map(("name", p.name), ("operator", p.op), ("value", p.value))).ToList()),
            ("index", index),
            ("depth", depth));

    /// <summary>A step that matches elements by name.</summary>
    public static Dictionary<string, object?> Named(string name, int? index = null, int? depth = null) =>
        Step(new[] { ("name", "==", (object?)name) }, index, depth);

    /// <summary>Ids of the elements a path query finds below <paramref name="rootId"/> (or from the roots).</summary>
    public List<int> GetElementIds(int? rootId, params Dictionary<string, object?>[] path)
    {
        var ids = (List<object?>)Call("get_element_ids", Map(("root_id", rootId), ("path", path.Cast<object?>().ToList())))!;
        return ids.ConvertAll(id => (int)id!);
    }

    /// <summary>The first element a path query finds; throws when there is none.</summary>
    public int FindOne(params Dictionary<string, object?>[] path)
    {
        var ids = GetElementIds(null, path);
        return ids.Count > 0 ? ids[0] : throw new StubCallException(StubCallException.ServerError, "no element matches the query");
    }

    public string GetText(int elemId) => (string)Call("get_text", Map(("elem_id", elemId)))!;

    public void SetText(int elemId, string? text) => Call("set_text", Map(("elem_id", elemId), ("text", text)));

    public NormalizedRect GetRect(int elemId) => ToRect((Dictionary<string, object?>)Call("get_rect", Map(("elem_id", elemId)))!);

    public Dictionary<string, object?> GetElementInfo(int elemId) => (Dictionary<string, object?>)Call("get_element_info", Map(("elem_id", elemId)))!;

    public bool IsVisible(int elemId) => (bool)Call("is_visible", Map(("elem_id", elemId)))!;

    /// <summary>The tree of nodes {"id", "elem_info", "children"} below an element, or below every root.</summary>
    public List<object?> GetUITree(int? rootId = null) => (List<object?>)Call("get_ui_tree", Map(("root_id", rootId)))!;

    public bool HighlightRect(NormalizedRect rect) => (bool)Call("highlight_rect", Map(("rect", rect.ToJson())))!;

    public bool HideHighlightRect() => (bool)Call("hide_highlight_rect")!;

    /// <summary>Calls a public method; answers {"type": "basic", "value": v} or {"type": class name, "value": object handle}.</summary>
    public Dictionary<string, object?> CallMethod(string method, IEnumerable<object?>? args = null, int? elemId = null, string? className = null, string? component = null, int? objectId = null)
    {
        var kwargs = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (className is not null)
            kwargs["class_name"] = className;
        if (component is not null)
            kwargs["component"] = component;
        if (objectId is not null)
            kwargs["object_id"] = objectId;
        return (Dictionary<string, object?>)Call("call_method", Map(("elem_id", elemId), ("method", method), ("args", (args ?? Array.Empty<object?>()).ToList()), ("kwargs", kwargs)))!;
    }

    private static NormalizedRect ToRect(Dictionary<string, object?> r) =>
        new(Number(r["left"]), Number(r["top"]), Number(r["width"]), Number(r["height"]));

    // Whole numbers arrive as integers.
    private static double Number(object? value) => Convert.ToDouble(value, CultureInfo.InvariantCulture);
}
