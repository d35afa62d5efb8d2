/*
 * Runs one chunk in a fresh environment and checks that Lua values and .NET call results arrive
 * converted, with the stack left empty.
 */
using System;

namespace Tolva.Tests;

public sealed class SmokeTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Runs_a_chunk()
    {
        var r = _env.DoString("return 1 + 2, 'x', 2.5, CS.System.Math.Max(3, 7), CS.System.Text.StringBuilder('ab'):Append('c'):ToString()");
        Assert.Equal(new object?[] { 3L, "x", 2.5, 7L, "abc" }, r);
        Assert.Equal(0, _env.StackTop);
    }
}
