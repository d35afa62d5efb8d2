using System;
using System.Collections.Concurrent;
using System.Text;

namespace Ostrik.Addressables;

/// <summary>
/// The variables internal ids may name in braces, such as <c>{RuntimePath}/bundles/ui.bundle</c>. Only
/// registered names are replaced: content cannot make the loader read arbitrary members of the program.
/// Built in: RuntimePath, PersistentPath, StreamingAssetsPath.
/// </summary>
public static class PathVariables
{
    private static readonly ConcurrentDictionary<string, Func<string?>> s_values = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, bool> s_reported = new(StringComparer.Ordinal);

    static PathVariables() => RegisterBuiltIns();

    private static void RegisterBuiltIns()
    {
        s_values["RuntimePath"] = static () => AssetLoader.RuntimePath;
        s_values["PersistentPath"] = static () => Application.persistentDataPath;
        s_values["StreamingAssetsPath"] = static () => Application.streamingAssetsPath;
    }

    /// <summary>Registers (or replaces) a variable; the value is read each time an id is resolved.</summary>
    public static void Register(string name, Func<string?> value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        s_values[name] = value;
    }

    public static bool Unregister(string name) => s_values.TryRemove(name, out _);

    public static bool IsRegistered(string name) => s_values.ContainsKey(name);

    /// <summary>Replaces every registered {name}; an unknown name stays as written and is reported once.</summary>
    public static string Resolve(string id)
    {
        if (string.IsNullOrEmpty(id) || id.IndexOf('{', StringComparison.Ordinal) < 0)
            return id;
        var sb = new StringBuilder(id.Length + 32);
        var i = 0;
        while (i < id.Length)
        {
            var open = id.IndexOf('{', i);
            if (open < 0)
            {
                sb.Append(id, i, id.Length - i);
                break;
            }
            var close = id.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(id, i, id.Length - i);
                break;
            }
            sb.Append(id, i, open - i);
            var name = id.Substring(open + 1, close - open - 1);
            if (s_values.TryGetValue(name, out var value))
            {
                sb.Append(value() ?? string.Empty);
            }
            else
            {
                if (s_reported.TryAdd(name, true))
                    Debug.LogWarning("Unknown path variable {" + name + "} in " + id + "; it is left as written.");
                sb.Append(id, open, close - open + 1);
            }
            i = close + 1;
        }
        return sb.ToString();
    }
}
