/*
 * Checks that ObjectHandleTable hands out stable handles without keeping their objects alive:
 * collected objects leave the table, and destroyed engine objects stop resolving. xUnit builds a
 * new instance of the class for each test, so each starts with its own table.
 */
using System;
using System.Runtime.CompilerServices;
using Ostrik;
using Ostrik.Testing;
using Vorpin.Stubs;

namespace TownHost.Tests.Automation;

public sealed class ObjectHandleTableTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly ObjectHandleTable _table = new();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Not inlined, so that no reference to the new objects lingers in the caller's frame when it
    /// forces a collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddGarbage(int count)
    {
        for (var i = 0; i < count; i++)
            _table.Add(new object());
    }

    [Fact]
    public void Handles_of_collected_objects_are_dropped_as_the_table_grows()
    {
        var kept = new object();
        var handle = _table.Add(kept);
        AddGarbage(1000);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        AddGarbage(1000);

        // 2001 objects were added, so a count of at most 1500 means that at least 501 entries were
        // dropped.
        Assert.InRange(_table.Count, 2, 1500);
        Assert.Same(kept, _table.Resolve(handle));
        Assert.Equal(handle, _table.Add(kept));
        GC.KeepAlive(kept);
    }

    [Fact]
    public void A_destroyed_engine_object_resolves_to_nothing()
    {
        var scenoid = new Scenoid("Gone");
        var handle = _table.Add(scenoid);
        Assert.Same(scenoid, _table.Resolve(handle));

        OstrikObject.DestroyImmediate(scenoid);

        Assert.Null(_table.Resolve(handle));
        Assert.Null(_table.Resolve(handle + 1));
    }
}
