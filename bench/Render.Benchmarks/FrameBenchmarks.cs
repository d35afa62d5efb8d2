using BenchmarkDotNet.Attributes;
using Ostrik;
using Ostrik.Raylib;

namespace Render.Benchmarks;

/// <summary>
/// One frame of the scaled demo scene. Headless runs the engine's whole frame (input, events, updates, layout)
/// with a renderer that draws nothing; Raylib adds drawing into a window (run it under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Player? _player;
    private ManualClock? _clock;
    private RaylibHost? _window;

    [Params("headless", "raylib")]
    public string Backend { get; set; } = "headless";

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        if (Backend == "raylib")
            _window = RaylibHost.Create(new RaylibHostOptions { width = 540, height = 960, resizable = false });
        _player = new Player(new PlayerOptions { Clock = _clock, Render = _window, Input = _window, PaceFrames = false });
        _window?.Attach(_player);
        if (_window is null)
            Screen.SetSize(540, 960);
        ConsoleLog.level = LogType.Error;
        SceneManager.AddSceneBuilder(BenchScene.Name, BenchScene.Build);
        _player.Boot(BenchScene.Name);
        // Warm every cache: meshes and textures uploaded, glyphs in the atlas, lists grown.
        for (var i = 0; i < 30; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _clock!.Advance(1.0 / 60.0);
        _player!.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player?.Dispose();
        _window?.Dispose();
    }
}
