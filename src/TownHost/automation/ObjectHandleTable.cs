using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Ostrik;

namespace Vorpin.Stubs;

/// <summary>
/// Integer handles for objects answered by "call_method". A handle refers to its object weakly: it does not keep
/// the object alive, and once the object has been collected (or, for an engine object, destroyed) the handle
/// resolves to nothing. One object keeps one handle.
/// </summary>
internal sealed class ObjectHandleTable
{
    private readonly Dictionary<int, WeakReference<object>> _objects = new();
    private readonly ConditionalWeakTable<object, StrongBox<int>> _handles = new();
    private int _next;
    private int _pruneAt = 256;

    public int Count => _objects.Count;

    public int Add(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_handles.TryGetValue(value, out var known) && _objects.ContainsKey(known.Value))
            return known.Value;
        if (_objects.Count >= _pruneAt)
            Prune();
        do
        {
            _next = _next == int.MaxValue ? 1 : _next + 1;
        }
        while (_objects.ContainsKey(_next));
        _objects[_next] = new WeakReference<object>(value);
        _handles.AddOrUpdate(value, new StrongBox<int>(_next));
        return _next;
    }

    /// <summary>The object behind a handle, or null when there is none or it has gone.</summary>
    public object? Resolve(int handle)
    {
        if (!_objects.TryGetValue(handle, out var weak))
            return null;
        if (weak.TryGetTarget(out var value) && (value is not OstrikObject o || OstrikObject.IsAlive(o)))
            return value;
        _objects.Remove(handle);
        return null;
    }

    private void Prune()
    {
        var dead = new List<int>();
        foreach (var (handle, weak) in _objects)
        {
            if (!weak.TryGetTarget(out var value) || (value is OstrikObject o && !OstrikObject.IsAlive(o)))
                dead.Add(handle);
        }
        foreach (var handle in dead)
            _objects.Remove(handle);
        _pruneAt = Math.Max(256, _objects.Count * 2);
    }
}
