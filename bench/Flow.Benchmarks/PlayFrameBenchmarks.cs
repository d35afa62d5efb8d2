using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Brindor.Objects;
using Brindor.Utils;
using Lua;
using Ostrik;
using Ostrik.Testing;
using Ostrik.UI;

namespace Flow.Benchmarks;

/// <summary>
/// One frame of the play state's Lua game on the sample scripts: the game's tick with the play screen's view
/// (six primitives moved through host calls, the HUD's texts written once a second), against the same tick
/// of a game that found no HUD and so has no view.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private TestPlayer? _player;
    private LuaManager? _bare;
    private LuaManager? _withView;

    [GlobalSetup]
    public void Setup()
    {
        _player = new TestPlayer();
        GameGlobal.InitEnterPlay();
        TypeCacheUtil.InitEnterPlay();
        Application.streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        ConsoleLog.level = LogType.Error;
        _bare = Start();
        _bare.Tick();
        BuildHud();
        _withView = Start();
        _withView.Tick();
        if (_withView.luaEnv!.DoString("return g.GameMain.view ~= false")[0] is not true || _bare.luaEnv!.DoString("return g.GameMain.view")[0] is not false)
            throw new InvalidOperationException("The two games did not start as meant.");
    }

    private LuaManager Start()
    {
        var lua = new LuaManager();
        lua.Init();
        if (!_player!.StepUntil(() => lua.hasInited, 20))
            throw new InvalidOperationException("The Lua host did not start: " + lua.startupFailure);
        return lua;
    }

    private static void BuildHud()
    {
        var hud = Scenoid.CreateWithRect("PlayHud");
        hud.AddComponent<Canvas>();
        foreach (var name in new[] { "HudTitle", "HudInfo", "HudNews" })
        {
            var label = Scenoid.CreateWithRect(name);
            label.transform.SetParent(hud.transform, false);
            label.AddComponent<Text>();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare?.Release();
        _withView?.Release();
        _player?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Tick_without_a_view() => _bare!.Tick();

    [Benchmark]
    public void Tick_with_the_play_view() => _withView!.Tick();
}
