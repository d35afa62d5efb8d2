/*
 * Runs the packaged sample scripts through LuaManager from start to release. The constructor
 * resets the static game globals and points the engine at the StreamingAssets folder beside the
 * test binaries; each test then fetches the manager, calls Init and steps frames until it reports
 * that it is ready. Only after that are the Lua environment and the modules used. GameGlobal.Clear
 * ends a run, and the wallet test starts a second one after it.
 */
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
        // Start-up may spread over several frames, so the test steps until the manager is ready,
        // and fails after 10 frames.
        Assert.True(_player.StepUntil(() => m.hasInited, maxFrames: 10));
        Assert.Empty(_log.Errors);
        Assert.Equal(0, m.customSetting!.LoadSource);
        var env = m.luaEnv!;
        Assert.Equal("Pebble Bay", env.DoString("return g.config.townName")[0]);
        Assert.Equal("sample", env.DoString("return g.version.label")[0]);

        // The test calls Tick and LateTick itself, once per frame, so both script counters must
        // read exactly 3.
        for (var i = 0; i < 3; i++)
        {
            _player.Step();
            m.Tick();
            m.LateTick();
        }
        Assert.Equal(new object?[] { 3L, 3L }, env.DoString("return g.GameMain.frame, g.GameMain.lateFrame"));

        // The save keeps the wallet's coins.
        env.DoString("require('GameLogic.Wallet').add(7)");
        // The return value tells whether pausing is finished: step 1 says no, and step 2, a frame
        // later, says yes. The snapshot and the save bytes are read only then.
        Assert.False(m.OnAppPauseStep(true, 1));
        _player.Step();
        Assert.True(m.OnAppPauseStep(true, 2));
        // The snapshot unpacks to the day and the byte length of the save, which ties the two
        // together. Lua tables count from 1, so residents[2] is the second resident.
        var r = env.DoString("""
            local day, size = g.msgpack.unpack(g.GameMain.snapshot)
            local save = g.pb.decode('town.TownSave', g.GameMain.saveBytes)
            return day, size == #g.GameMain.saveBytes, save.residents[2].spot, save.coins.gold
            """);
        Assert.Equal(new object?[] { 1L, true, "bakery", 7L }, r);

        // The environment was put in a local earlier, so its disposal can still be checked once
        // the manager is released.
        GameGlobal.Clear();
        Assert.True(_log.Has(LogType.Log, "GameMain released on day 1"));
        Assert.True(env.IsDisposed);
    }

    [Fact]
    public void The_wallet_earns_spends_only_what_it_has_tells_its_listeners_and_keeps_the_coins_for_the_next_start()
    {
        var m = GameGlobal.GetGlobal<LuaManager>(true)!;
        m.Init();
        Assert.True(_player.StepUntil(() => m.hasInited, maxFrames: 10));
        // The coins go 0, 50, 50 (spending 80 is refused and not announced), 30, then 35 after the
        // listener is off. Adding 1.5 raises an error, so pcall returns false. The starting 0
        // means that coins kept by another test must not reach this one.
        var r = m.luaEnv!.DoString("""
            local Wallet = require 'GameLogic.Wallet'
            local seen = {}
            local handle = Wallet.on(function(state, coins, delta, reason) seen[#seen + 1] = state.tag .. ':' .. coins .. ':' .. delta .. ':' .. reason end, { tag = 'hud' })
            local start = Wallet.load()
            Wallet.add(50, 'reward_video')
            local tooMuch = Wallet.spend(80, 'bench')
            local ok = Wallet.spend(20, 'bench')
            Wallet.off(handle)
            Wallet.add(5, 'quiet')
            local bad = pcall(Wallet.add, 1.5, 'half')
            return start, Wallet.coins, tooMuch, ok, table.concat(seen, ' '), bad
            """);
        Assert.Equal(new object?[] { 0L, 35L, false, true, "hud:50:50:reward_video hud:30:-20:bench", false }, r);

        // The next start reads the kept coins.
        GameGlobal.Clear();
        var again = GameGlobal.GetGlobal<LuaManager>(true)!;
        again.Init();
        Assert.True(_player.StepUntil(() => again.hasInited, maxFrames: 10));
        Assert.Equal(35L, again.luaEnv!.DoString("return require('GameLogic.Wallet').load()")[0]);
    }
}
