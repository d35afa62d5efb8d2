using System;
using System.Collections.Generic;
using Ostrik;

namespace TownHost.Tests.Core;

/// <summary>Collects what is logged on the main thread while it lives; create it inside a TestPlayer scope.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogType Type, string Message)> _entries = new();

    public LogCapture() => Application.logMessageReceived += onLog;

    public IReadOnlyList<(LogType Type, string Message)> Entries => _entries;

    public void Dispose() => Application.logMessageReceived -= onLog;

    private void onLog(string condition, string stackTrace, LogType type) => _entries.Add((type, condition));
}
