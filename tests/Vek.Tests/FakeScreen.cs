/*
 * Holds a screen's elements in memory, so tests can check and drive the SDK's pages without
 * drawing anything. The SDK builds and updates the screen through the IVekScreen calls; a test
 * reads it back through the lookups and acts on it through Type and Press. Both sides meet in one
 * dictionary of elements. A parent has to be added before its children, and elements can be added
 * only on the thread given to the constructor and while the screen is open. Closing only flips a
 * flag, so a test can still read the elements afterwards.
 */
using System;
using System.Collections.Generic;
using Vek.Screens;

namespace Vek.Tests;

/// <summary>One screen of <see cref="FakeScreenHost"/>: its elements by name, with their texts, visibility and press handlers.</summary>
internal sealed class FakeScreen : IVekScreen
{
    private readonly int _mainThread;
    private readonly Dictionary<string, Element> _elements = new(StringComparer.Ordinal);

    public FakeScreen(string name, int mainThread)
    {
        Name = name;
        _mainThread = mainThread;
    }

    public string Name { get; }

    public bool IsOpen { get; private set; } = true;

    private sealed class Element
    {
        public string? parent;
        public string text = string.Empty;
        public bool visible = true;
        public bool input;
        public Action? onPress;
        public VekColor color;
        public VekRect rect;
    }

    /// <summary>
    /// The only way into the dictionary, so its assertions guard each kind of element alike: right
    /// thread, open screen, unused name, known parent. The caller fills in the remaining fields on
    /// the returned element.
    /// </summary>
    private Element Add(string name, string? parent, VekRect rect)
    {
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        Assert.True(IsOpen, $"{Name} is closed");
        Assert.False(_elements.ContainsKey(name), $"{Name} has {name} twice");
        Assert.True(parent is null || _elements.ContainsKey(parent), $"{name} names a missing parent {parent}");
        var e = new Element { parent = parent, rect = rect };
        _elements[name] = e;
        return e;
    }

    public void AddGroup(string name, string? parent, VekRect rect) => Add(name, parent, rect);

    public void AddBox(string name, string? parent, VekRect rect, VekColor color, VekShape shape = VekShape.Rect, bool blocksInput = false) =>
        Add(name, parent, rect).color = color;

    public void AddText(string name, string? parent, VekRect rect, string text, int fontSize, VekColor color, VekTextAlign align = VekTextAlign.Center, bool bold = false)
    {
        var e = Add(name, parent, rect);
        e.text = text;
        e.color = color;
    }

    public void AddButton(string name, string? parent, VekRect rect, string label, int fontSize, VekColor face, VekColor labelColor, VekShape shape, Action onPress)
    {
        var e = Add(name, parent, rect);
        e.text = label;
        e.color = face;
        e.onPress = onPress;
    }

    /// <summary>
    /// Placeholder, kind and length limit are not kept, so Type accepts a text longer than
    /// maxLength.
    /// </summary>
    public void AddInput(string name, string? parent, VekRect rect, string placeholder, int fontSize, VekInputKind kind, int maxLength, VekColor face, VekColor ink) =>
        Add(name, parent, rect).input = true;

    public string GetInput(string name) => _elements.TryGetValue(name, out var e) && e.input ? e.text : string.Empty;

    /// <summary>
    /// An unknown name is ignored here and in the other setters, whereas the lookups Text, Rect and
    /// Color throw KeyNotFoundException for it.
    /// </summary>
    public void SetText(string name, string text)
    {
        if (_elements.TryGetValue(name, out var e))
            e.text = text;
    }

    public void SetVisible(string name, bool visible)
    {
        if (_elements.TryGetValue(name, out var e))
            e.visible = visible;
    }

    public void SetRect(string name, VekRect rect)
    {
        if (_elements.TryGetValue(name, out var e))
            e.rect = rect;
    }

    public void SetColor(string name, VekColor color)
    {
        if (_elements.TryGetValue(name, out var e))
            e.color = color;
    }

    public void Close() => IsOpen = false;

    public bool Has(string name) => _elements.ContainsKey(name);

    public string Text(string name) => _elements[name].text;

    public VekRect Rect(string name) => _elements[name].rect;

    public VekColor Color(string name) => _elements[name].color;

    /// <summary>Shown: the element and every parent are visible.</summary>
    public bool IsShown(string name)
    {
        // The walk up ends because Add accepts only a parent that already exists and elements are
        // never removed, so no cycle or gap can form.
        for (var e = _elements[name]; ; e = _elements[e.parent!])
        {
            if (!e.visible)
                return false;
            if (e.parent is null)
                return true;
        }
    }

    /// <summary>Types into an input field.</summary>
    public void Type(string name, string text)
    {
        Assert.True(_elements[name].input, name + " is not an input field");
        _elements[name].text = text;
    }

    /// <summary>Presses a shown button of an open screen.</summary>
    public void Press(string name)
    {
        Assert.True(IsOpen, $"{Name} is closed");
        Assert.True(IsShown(name), $"{name} is not shown");
        Assert.NotNull(_elements[name].onPress);
        // The handler runs synchronously, so what it changes, such as closing this screen, is
        // visible as soon as Press returns.
        _elements[name].onPress!();
    }
}
