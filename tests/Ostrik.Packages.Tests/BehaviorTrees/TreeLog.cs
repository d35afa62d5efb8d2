using System.Collections.Generic;

namespace Ostrik.Packages.Tests.BehaviorTrees;

/// <summary>What the test tasks were asked, in order ("a.start", "a.update", ...).</summary>
public static class TreeLog
{
    public static List<string> Lines { get; } = new();

    public static void Add(string line) => Lines.Add(line);

    /// <summary>The lines since the last call, joined by spaces.</summary>
    public static string Take()
    {
        var text = string.Join(' ', Lines);
        Lines.Clear();
        return text;
    }
}
