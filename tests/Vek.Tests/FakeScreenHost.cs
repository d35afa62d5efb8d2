using System;
using System.Collections.Generic;
using System.Linq;
using Vek.Screens;

namespace Vek.Tests;

/// <summary>
/// Screens kept as plain records, so a test can read what the SDK shows and press and type as a player would.
/// Every call is checked to come from the main thread.
/// </summary>
internal sealed class FakeScreenHost : IVekScreenHost
{
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public List<FakeScreen> Opened { get; } = new();

    public IVekScreen Open(string name)
    {
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        var screen = new FakeScreen(name, _mainThread);
        Opened.Add(screen);
        return screen;
    }

    /// <summary>The newest open screen of that name, or null.</summary>
    public FakeScreen? Find(string name) => Opened.LastOrDefault(s => s.Name == name && s.IsOpen);

    public FakeScreen Screen(string name) => Find(name) ?? throw new InvalidOperationException($"no open screen {name}; open: {string.Join(", ", Opened.Where(s => s.IsOpen).Select(s => s.Name))}");
}
