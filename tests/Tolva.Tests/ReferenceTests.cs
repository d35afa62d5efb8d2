/*
 * Checks when LuaEnv's handles to Lua values are released and what stays usable afterwards.
 * Disposing a handle frees its registry slot directly, while one that is merely dropped is queued
 * by its finaliser and freed by a later Tick, so the collection calls must come between the drop
 * and the Tick. Two further tests read fixed message texts and run no script.
 */
using System;
using System.Runtime.CompilerServices;

namespace Tolva.Tests;

public sealed class ReferenceTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Kept out of line so that no local or stack slot of the calling test still holds the function
    /// when the collection runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DropFunction() => _ = _env.LoadString("return 1");

    [Fact]
    public void A_function_dropped_without_dispose_is_released_by_a_later_tick()
    {
        _env.Tick();
        DropFunction();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finaliser has queued the release but not performed it; the count falls to 0 after
        // the Tick.
        Assert.Equal(1, _env.PendingReleaseCount);
        _env.Tick();
        Assert.Equal(0, _env.PendingReleaseCount);
    }

    [Fact]
    public void Registry_does_not_grow_while_references_are_created_and_dropped()
    {
        var make = _env.LoadString("return {}");
        for (var i = 0; i < 100; i++)
            make.Func<LuaTable>().Dispose();
        var size = _env.RegistrySize;
        for (var i = 0; i < 10_000; i++)
        {
            using var t = make.Func<LuaTable>();
            t.Set("i", i);
        }
        // These tables are not disposed, so up to 1,000 registry slots can be taken at once, which
        // is the slack allowed below.
        for (var i = 0; i < 1_000; i++)
            _ = make.Func<LuaTable>();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _env.Tick();
        for (var i = 0; i < 1_000; i++)
            make.Func<LuaTable>().Dispose();
        Assert.InRange(_env.RegistrySize, 0, size + 1_000);
        // After that peak, freed slots must be reused: another 1,000 create-and-dispose rounds may
        // not add one entry.
        var again = _env.RegistrySize;
        for (var i = 0; i < 1_000; i++)
            make.Func<LuaTable>().Dispose();
        Assert.Equal(again, _env.RegistrySize);
    }

    [Fact]
    public void References_compare_by_the_value_they_hold_and_report_validity()
    {
        var r = _env.DoString("t = {} return t, t, {}");
        var a = (LuaTable)r[0]!;
        var b = (LuaTable)r[1]!;
        var c = (LuaTable)r[2]!;
        Assert.Equal(a, b);
        Assert.True(a == b);
        Assert.NotEqual(a, c);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(a.IsValid);
        a.Dispose();
        Assert.False(a.IsValid);
        Assert.Throws<ObjectDisposedException>(() => a.Get<int>("x"));
        // A second Dispose must do nothing: b refers to the same table and has to stay valid.
        a.Dispose();
        Assert.True(b.IsValid);
    }

    [Fact]
    public void Host_objects_are_let_go_when_Lua_collects_their_userdata()
    {
        var f = _env.LoadString("local o = ... return tostring(o)");
        for (var i = 0; i < 100; i++)
            f.Func<object, string>(new object());
        _env.FullGc();
        _env.FullGc();
        Assert.Equal(0, _env.HostObjectCount);
    }

    [Fact]
    public void A_missing_native_library_is_reported_with_the_package_to_install()
    {
        Assert.Contains("liblua5.3.so.0", Native.LuaNative.MissingLibraryMessage, StringComparison.Ordinal);
        Assert.Contains("apt-get install -y liblua5.3-0", Native.LuaNative.MissingLibraryMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_bridge_shim_is_reported_with_its_source_and_the_package_it_is_built_with()
    {
        Assert.Contains("libtolvashim.so", Native.LuaShim.MissingShimMessage, StringComparison.Ordinal);
        Assert.Contains("src/Tolva/Native/lua_shim.cpp", Native.LuaShim.MissingShimMessage, StringComparison.Ordinal);
        Assert.Contains("apt-get install -y g++ liblua5.3-dev", Native.LuaShim.MissingShimMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void Disposing_the_environment_invalidates_its_references()
    {
        var env = new LuaEnv();
        var t = env.NewTable();
        // Disposing a reference or ticking after this must not throw.
        env.Dispose();
        Assert.False(t.IsValid);
        t.Dispose();
        env.Tick();
    }
}
