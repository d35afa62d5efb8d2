/*
 * Subscribes to the static log event on construction and appends what arrives to one list, which
 * the query members filter.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace Ostrik.Testing;

/// <summary>Collects the messages logged on the main thread while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogType type, string message)> _entries = new();

    public LogCapture()
    {
        Application.logMessageReceived += OnLog;
    }

    public IReadOnlyList<(LogType type, string message)> Entries => _entries;

    /// <summary>
    /// Evaluated lazily over the live list, so a message logged in the middle of an enumeration
    /// makes its next step throw.
    /// </summary>
    public IEnumerable<string> Messages(LogType type) => _entries.Where(e => e.type == type).Select(e => e.message);

    public IEnumerable<string> Errors => Messages(LogType.Error);

    /// <summary>
    /// Counts exact, case-sensitive matches of the whole text, whatever the log type.
    /// </summary>
    public int Count(string message) => _entries.Count(e => e.message == message);

    public bool Has(LogType type, string message) => _entries.Any(e => e.type == type && e.message == message);

    public void Clear() => _entries.Clear();

    private void OnLog(string condition, string stackTrace, LogType type) => _entries.Add((type, condition));

    /// <summary>
    /// Without this the event keeps the instance alive and collecting; captured entries stay
    /// readable afterwards.
    /// </summary>
    public void Dispose() => Application.logMessageReceived -= OnLog;
}
