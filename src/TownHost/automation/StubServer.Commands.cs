/*
 * Maps command names to handlers that take the argument map and return a value or throw
 * ActionError. RegisterCommands fills the table, and its element handlers first turn elem_id into
 * a live element through ResolveElement. That lookup and LoadScene read their arguments through
 * Required, so a missing or mistyped one ends the command before the scene is touched.
 */
using System;
using System.Collections.Generic;
using Ostrik;

namespace Vorpin.Stubs;

/// <summary>The command table and the commands that read or change one element.</summary>
public sealed partial class StubServer
{
    public const string StubVersion = "0.0.12.2";

    private static readonly NormalizedRect WholeScreen = new(0, 0, 1, 1);

    /// <summary>
    /// Assigns by key, so registering a name twice keeps the later handler instead of throwing.
    /// </summary>
    private void RegisterCommands(Dictionary<string, StubCommand> table)
    {
        table["get_element_ids"] = GetElementIds;
        table["get_rect"] = args => GetRect(ResolveElement(args)).ToJson();
        table["get_text"] = args => GetText(ResolveElement(args));
        table["set_text"] = SetText;
        table["get_version"] = _ => new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["stub_version"] = StubVersion,
            ["ostrik_version"] = typeof(Player).Assembly.GetName().Version?.ToString() ?? "0.0.0",
            ["app_version"] = Application.version,
            ["app_id"] = Application.identifier,
        };
        table["get_parent"] = GetParent;
        table["get_children"] = GetChildren;
        table["get_element_info"] = args => GetElementInfo(ResolveElement(args));
        // Ignores its arguments; the answer is the full normalised screen, from 0,0 with width and
        // height 1.
        table["get_visual_rect"] = _ => WholeScreen.ToJson();
        table["is_visible"] = args => IsVisible(ResolveElement(args));
        table["is_enabled"] = args => IsEnabled(ResolveElement(args));
        // IsChecked gives null when there is no Toggle, which becomes an error here, so false can
        // only mean a toggle that is off. get_element_info passes the null through instead.
        table["is_checked"] = args =>
        {
            var e = ResolveElement(args);
            return IsChecked(e) ?? throw new ActionError($"{e} got no toggle component");
        };
        table["get_current_scene_name"] = _ => SceneManager.GetActiveScene().name;
        table["get_type"] = args => ShortTypeName(ResolveElement(args));
        table["highlight_rect"] = HighlightRectCommand;
        table["hide_highlight_rect"] = HideHighlightCommand;
        table["get_ui_tree"] = GetUITree;
        table["call_method"] = CallMethod;
        table["load_scene"] = LoadScene;
        table["get_texture"] = args => GetTexture(ResolveElement(args));
    }

    /// <summary>Queues the load and answers at once; a scene no source knows is refused rather than failing later.</summary>
    private static object? LoadScene(Dictionary<string, object?> args)
    {
        // All three parameters are read before the scene is looked up, so a missing sync is
        // reported even when the scene name is unknown.
        var name = Required<string>(args, "scene_name");
        var single = Required<bool>(args, "single_mode");
        var sync = Required<bool>(args, "sync");
        if (!SceneManager.CanLoadScene(name))
            throw new ActionError($"scene_name={name} not found");
        var mode = single ? LoadSceneMode.Single : LoadSceneMode.Additive;
        if (sync)
            SceneManager.LoadScene(name, mode);
        else
            SceneManager.LoadSceneAsync(name, mode);
        return null;
    }

    /// <summary>A parameter that must be present (a null value is allowed only for reference and nullable types).</summary>
    internal static T Required<T>(Dictionary<string, object?> args, string key)
    {
        if (!args.TryGetValue(key, out var value))
            throw new ActionError($"missing required parameter {key}");
        // Matches the boxed type without converting numbers: a long fails for int, while a boxed
        // int also satisfies int?.
        if (value is T typed)
            return typed;
        // A null never matches the type test above, so it is handled here. default(T) is null for
        // string and int?, which return null, but 0 for int, which ends in "must be an integer,
        // got null". Required<string> can therefore return null just like Required<string?>, as
        // the two are one type at run time.
        if (value is null && default(T) is null)
            return default!;
        throw new ActionError($"parameter {key} must be {Describe(typeof(T))}, got {TypeName(value)}");
    }

    /// <summary>The type name said in a parameter error; "null" for a JSON null.</summary>
    internal static string TypeName(object? value) => value is null ? "null" : value.GetType().Name;

    /// <summary>
    /// Unwraps a nullable value type first, so int? reads "an integer or null". A string reads "a
    /// string" although Required lets null through, and a type not listed falls back to its runtime
    /// name, such as Double.
    /// </summary>
    private static string Describe(Type t)
    {
        var inner = Nullable.GetUnderlyingType(t);
        var name = (inner ?? t) switch
        {
            var x when x == typeof(int) => "an integer",
            var x when x == typeof(bool) => "a boolean",
            var x when x == typeof(string) => "a string",
            var x when x == typeof(List<object?>) => "a list",
            var x when x == typeof(Dictionary<string, object?>) => "an object",
            var x => x.Name,
        };
        return inner is null ? name : name + " or null";
    }
}
