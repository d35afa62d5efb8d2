using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Ostrik;
using Ostrik.Raylib;

namespace Render.Benchmarks;

/// <summary>
/// One frame of the scaled demo scene, with its 1,000 extra cubes or without them. Headless runs the engine's
/// whole frame (input, events, updates, layout, and the frame preparation: culling, sorting, batching and
/// matrices) with a backend that draws nothing; Raylib adds the draw calls into a window (run it under xvfb-run).
/// The preparation alone is measured too, against its floor: a loop that reads every renderer's layer, world
/// matrix and bounds and sorts them by one key, the least a renderer's preparation can do.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Player? _player;
    private ManualClock? _clock;
    private RaylibHost? _window;
    private MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    private Matrix4x4[] _matrices = Array.Empty<Matrix4x4>();
    private float[] _keys = Array.Empty<float>();
    private int[] _order = Array.Empty<int>();

    [Params("headless", "raylib")]
    public string Backend { get; set; } = "headless";

    [Params(0, BenchScene.Cubes)]
    public int Cubes { get; set; }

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
        var cubes = Cubes;
        SceneManager.AddSceneBuilder(BenchScene.Name, scene => BenchScene.Build(scene, cubes));
        _player.Boot(BenchScene.Name);
        // Warm every cache: meshes and textures uploaded, glyphs in the atlas, lists grown.
        for (var i = 0; i < 30; i++)
            Frame();
        var found = new List<MeshRenderer>();
        foreach (var root in SceneManager.GetActiveScene().GetRootScenoids())
            found.AddRange(root.GetComponentsInChildren<MeshRenderer>(false));
        _renderers = found.ToArray();
        _matrices = new Matrix4x4[_renderers.Length];
        _keys = new float[_renderers.Length];
        _order = new int[_renderers.Length];
    }

    [Benchmark]
    public void Frame()
    {
        _clock!.Advance(1.0 / 60.0);
        _player!.Step();
    }

    [Benchmark(Description = "Frame preparation alone")]
    public void Prepare() => _player!.Frame.Prepare();

    [Benchmark(Description = "Floor: read layer, matrix and bounds, sort by one key")]
    public void Floor()
    {
        var eye = Camera.main!.transform.position;
        var mask = Camera.main.cullingMask;
        var n = 0;
        for (var i = 0; i < _renderers.Length; i++)
        {
            var r = _renderers[i];
            if ((mask & (1 << r.scenoid.layer)) == 0)
                continue;
            var m = r.transform.localToWorldMatrix;
            _matrices[n] = m;
            _keys[n] = (r.localBounds.center + m.GetPosition() - eye).sqrMagnitude;
            _order[n] = n;
            n++;
        }
        Array.Sort(_keys, _order, 0, n);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player?.Dispose();
        _window?.Dispose();
    }
}
