using System;
using Thirds.Morvane;
using Tolva;
using Tolva.Binding;

namespace TownHost.Tests.Publisher;

/// <summary>The facade as the game's scripts reach it.</summary>
public sealed class PublisherScriptTests : IDisposable
{
    private readonly PublisherRig _rig = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        _rig.Dispose();
    }

    [Theory]
    [InlineData(typeof(MorvaneSdkUtils))]
    [InlineData(typeof(BIReportUtil))]
    [InlineData(typeof(AntiInfo))]
    public void The_facade_types_have_generated_bindings(Type type) => Assert.True(LuaBindings.IsGenerated(type));

    [Fact]
    public void Scripts_read_the_facade_with_no_module_registered()
    {
        _rig.AddFacade();
        var r = _env.DoString("""
            local M = CS.Thirds.Morvane.MorvaneSdkUtils
            return M.IsVisitor(), M.IsSdkInitFinished, M.GetAbConfig('missing', 'fallback'), M.AppId
            """);
        Assert.Equal(new object?[] { true, false, "fallback", "app-1" }, r);
    }
}
