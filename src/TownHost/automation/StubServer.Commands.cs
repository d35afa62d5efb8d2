using System;
using System.Collections.Generic;
using Ostrik;

namespace Vorpin.Stubs;

public sealed partial class StubServer
{
    public const string StubVersion = "0.0.12.2";

    private readonly Dictionary<int, Scenoid> cache = new();
    private Dictionary<string, object?>? highlightRect;

    /// <summary>Forgets the cached elements and the highlight (the stub's component is going).</summary>
    public void CleanUp()
    {
        cache.Clear();
        highlightRect = null;
    }

    /// <summary>Draws the highlighted rectangle, if any, in the GUI pass.</summary>
    internal void DrawHighlight()
    {
        if (highlightRect is null)
            return;
    }

    private void RegisterCommands(Dictionary<string, StubCommand> table)
    {
        table["get_version"] = _ => new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["stub_version"] = StubVersion,
            ["ostrik_version"] = typeof(Player).Assembly.GetName().Version?.ToString() ?? "0.0.0",
            ["app_version"] = Application.version,
            ["app_id"] = Application.identifier,
        };
        table["get_visual_rect"] = _ => Rect(0, 0, 1, 1);
        table["get_current_scene_name"] = _ => SceneManager.GetActiveScene().name;
        table["load_scene"] = LoadScene;
    }

    private static Dictionary<string, object?> Rect(double left, double top, double width, double height) => new(StringComparer.Ordinal)
    {
        ["left"] = left,
        ["top"] = top,
        ["width"] = width,
        ["height"] = height,
    };

    private static object? LoadScene(Dictionary<string, object?> args)
    {
        var name = Required<string>(args, "scene_name");
        var single = Required<bool>(args, "single_mode");
        var sync = Required<bool>(args, "sync");
        var mode = single ? LoadSceneMode.Single : LoadSceneMode.Additive;
        if (sync)
            SceneManager.LoadScene(name, mode);
        else
            SceneManager.LoadSceneAsync(name, mode);
        return null;
    }

    /// <summary>A parameter that must be present (a null value is allowed only for reference types).</summary>
    internal static T Required<T>(Dictionary<string, object?> args, string key)
    {
        if (!args.TryGetValue(key, out var value))
            throw new ActionError($"missing required parameter {key}");
        if (value is T typed)
            return typed;
        if (value is null && default(T) is null)
            return default!;
        throw new ActionError($"parameter {key} must be {typeof(T).Name}, got {value?.GetType().Name ?? "null"}");
    }
}
