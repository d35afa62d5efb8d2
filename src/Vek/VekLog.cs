using System.Collections.Generic;
using Ostrik;

namespace Vek;

/// <summary>The SDK's lines in the engine log, all prefixed so they can be told apart.</summary>
internal static class VekLog
{
    public const string Prefix = "#Vek# ";
    private static readonly HashSet<string> s_once = new();

    public static void Info(string message) => Debug.Log(Prefix + message);

    public static void Warning(string message) => Debug.LogWarning(Prefix + message);

    public static void Error(string message) => Debug.LogError(Prefix + message);

    /// <summary>Logs a warning the first time <paramref name="key"/> is seen in this process.</summary>
    public static void WarningOnce(string key, string message)
    {
        if (First(key))
            Warning(message);
    }

    /// <summary>Logs an information line the first time <paramref name="key"/> is seen in this process.</summary>
    public static void InfoOnce(string key, string message)
    {
        if (First(key))
            Info(message);
    }

    private static bool First(string key)
    {
        lock (s_once)
            return s_once.Add(key);
    }

    internal static void ForgetOnce()
    {
        lock (s_once)
            s_once.Clear();
    }
}
