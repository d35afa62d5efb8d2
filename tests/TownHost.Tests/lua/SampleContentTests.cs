using System;
using System.IO;
using Brindor.Objects;
using Lua;
using Ostrik;
using Ostrik.Testing;

namespace TownHost.Tests.Lua;

/// <summary>The Lua host on the sample game's packaged scripts.</summary>
public sealed class SampleContentTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    public SampleContentTests()
    {
        GameGlobal.InitEnterPlay();
        Application.streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        LuaUtil.pathCustomSetting = null;
        Resources.root = null;
    }

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    [Fact]
    public void The_sample_game_starts_ticks_pauses_and_releases()
    {
        var m = GameGlobal.GetGlobal<LuaManager>(true)!;
        m.Init();
        Assert.True(_player.StepUntil(() => m.hasInited, maxFrames: 10));
        Assert.Empty(_log.Errors);
        Assert.Equal(0, m.customSetting!.LoadSource);
        var env = m.luaEnv!;
        Assert.Equal("Pebble Bay", env.DoString("return g.config.townName")[0]);
        Assert.Equal("sample", env.DoString("return g.version.label")[0]);

        for (var i = 0; i < 3; i++)
        {
            _player.Step();
            m.Tick();
            m.LateTick();
        }
        Assert.Equal(new object?[] { 3L, 3L }, env.DoString("return g.GameMain.frame, g.GameMain.lateFrame"));

        // The save keeps the wallet's coins.
        env.DoString("require('GameLogic.Wallet').add(7)");
        Assert.False(m.OnAppPauseStep(true, 1));
        _player.Step();
        Assert.True(m.OnAppPauseStep(true, 2));
        var r = env.DoString("""
            local day, size = g.msgpack.unpack(g.GameMain.snapshot)
            local save = g.pb.decode('town.TownSave', g.GameMain.saveBytes)
            return day, size == #g.GameMain.saveBytes, save.residents[2].spot, save.coins.gold
            """);
        Assert.Equal(new object?[] { 1L, true, "bakery", 7L }, r);

        GameGlobal.Clear();
        Assert.True(_log.Has(LogType.Log, "GameMain released on day 1"));
        Assert.True(env.IsDisposed);
    }
}
