using System;
using System.IO;

namespace Ostrik.Raylib.Tests;

/// <summary>A test that needs a window: it runs with a display or with xvfb-run, and is skipped (with the reason) otherwise.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowEnvironment.HasDisplay && WindowEnvironment.XvfbRun is null)
            Skip = "No display and no xvfb-run on PATH: install the xvfb package to run window tests.";
    }
}

internal static class WindowEnvironment
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => Which("xvfb-run");

    /// <summary>The program's path on PATH, or null.</summary>
    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
