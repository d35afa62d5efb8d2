using Actors;
using BenchmarkDotNet.Attributes;
using Benchmarks.Shared;
using Ostrik;
using Ostrik.UI;
using UIs.Widgets.Effects;

namespace TownHost.Benchmarks;

/// <summary>
/// A frame of the play HUD while twenty coins fly (after the first play made the flyers): the fly effect's
/// sequences against a hand-written peer that moves the same twenty rectangles itself, and the same frame with
/// nothing moving (the floor). Each iteration starts a new play outside the measurement; its 64 frames of
/// 1/240 s stay inside the burst and the flight.
/// </summary>
[MemoryDiagnoser]
public class FlyEffectBenchmarks
{
    private const int Flyers = 20;
    private const float FrameTime = 1f / 240f;

    private Player _player = null!;
    private ManualClock _clock = null!;
    private ExplodeThenFly _effect = null!;
    private RectTransform[] _peer = null!;
    private Vector2[] _peerFrom = null!;
    private float _peerT;

    [GlobalSetup]
    public void Setup()
    {
        _player = BenchPlayer.Create(out _clock);
        Screen.SetSize(1080, 1920);
        new Scenoid("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var ui = new Scenoid("UICamera").AddComponent<Camera>();
        ui.orthographic = true;
        var root = Scenoid.CreateWithRect("UIRoot");
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = ui;
        var fx = Scenoid.CreateWithRect("Fly");
        fx.transform.SetParent(root.transform, false);
        fx.SetActive(false);
        var source = Scenoid.CreateWithRect("Source");
        source.transform.SetParent(fx.transform, false);
        source.AddComponent<RextXFUIFollower>();
        var coin = Scenoid.CreateWithRect("Coin");
        coin.transform.SetParent(fx.transform, false);
        coin.AddComponent<Image>();
        _effect = fx.AddComponent<ExplodeThenFly>();
        _effect.flyerTemplates.Add(coin);
        fx.SetActive(true);
        _peer = new RectTransform[Flyers];
        _peerFrom = new Vector2[Flyers];
        for (var i = 0; i < Flyers; i++)
        {
            var p = Scenoid.CreateWithRect("Peer" + i);
            p.transform.SetParent(root.transform, false);
            p.AddComponent<Image>();
            _peer[i] = (RectTransform)p.transform;
            _peerFrom[i] = new Vector2(i * 10f, -300f);
        }
        // The first play makes the flyers; then every flyer has its icon and object.
        _effect.PlayFly(Flyers, null);
        for (var i = 0; i < 600; i++)
            Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [IterationSetup(Target = nameof(FlyFrame))]
    public void StartPlay() => _effect.PlayFly(Flyers, null);

    [IterationSetup(Targets = new[] { nameof(PeerFrame), nameof(EmptyFrame) })]
    public void StartPeer() => _peerT = 0f;

    [Benchmark(Description = "Frame with PlayFly(20) flying")]
    [InvocationCount(64)]
    public void FlyFrame() => Step();

    [Benchmark(Baseline = true, Description = "Frame moving 20 rects by hand (peer)")]
    [InvocationCount(64)]
    public void PeerFrame()
    {
        _peerT += FrameTime;
        var t = _peerT / 1.5f;
        for (var i = 0; i < _peer.Length; i++)
            _peer[i].anchoredPosition = Vector2.LerpUnclamped(_peerFrom[i], Vector2.zero, t);
        Step();
    }

    [Benchmark(Description = "Frame with nothing moving (floor)")]
    [InvocationCount(64)]
    public void EmptyFrame() => Step();

    private void Step()
    {
        _clock.Advance(FrameTime);
        _player.Step();
    }
}
