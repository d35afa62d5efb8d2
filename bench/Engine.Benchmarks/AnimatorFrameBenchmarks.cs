using System;
using System.Collections.Generic;
using System.IO;
using BenchmarkDotNet.Attributes;
using Ostrik;

namespace Engine.Benchmarks;

/// <summary>
/// One player frame with 1,000 residents (the town's figure: a model with body, head, two arms and two legs),
/// each playing the residents' controller from content/animations on two layers: the base layer's speed blend tree
/// (stand, walk, and the quick walk), half at 0.7 and half at 2.0 metres a second, and the gesture layer waving
/// (made to loop, so both layers sample in every frame). Against it, in the same run: the same frame with the
/// figures and no animation (the floor), and the same figures moved by one hand-written behaviour that samples the
/// same curves with precomputed bindings and blends them the same way (the peer).
/// </summary>
[MemoryDiagnoser]
public class AnimatorFrameBenchmarks
{
    public const int Figures = 1000;
    private const float FrameTime = 1f / 60f;
    private const string Prefix = "Assets/Animations/";

    public enum Mode
    {
        Floor,
        HandWritten,
        Animators,
    }

    [Params(Mode.Floor, Mode.HandWritten, Mode.Animators)]
    public Mode Case { get; set; }

    private Player _player = null!;
    private ManualClock _clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _player = new Player(new PlayerOptions { Clock = _clock, PaceFrames = false });
        ConsoleLog.enabled = false;
        var assets = new FolderAssets(ContentFolder());
        var controller = (AnimatorController)assets.Resolve(Prefix + "Resident/Resident.controller.json", typeof(AnimatorController))!;
        // The wave loops and the gesture layer starts in it, so the second layer samples every frame.
        var gesture = controller.layers[1].stateMachine;
        var wave = gesture.FindState("Wave")!;
        ((AnimationClip)wave.motion!).wrapMode = WrapMode.Loop;
        wave.transitions = Array.Empty<AnimatorStateTransition>();
        gesture.defaultState = wave;

        var roots = new Transform[Figures];
        for (var i = 0; i < Figures; i++)
        {
            roots[i] = Resident(i);
            if (Case == Mode.Animators)
            {
                var animator = roots[i].scenoid.AddComponent<Animator>();
                animator.runtimeAnimatorController = controller;
                animator.SetFloat("MoveSpeed", i % 2 == 0 ? 0.7f : 2.0f);
            }
        }
        if (Case == Mode.HandWritten)
            new Scenoid("HandWritten").AddComponent<HandWrittenAnimation>().Bind(roots, controller);
        for (var i = 0; i < 120; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Description = "Player frame, 1,000 residents")]
    public void Frame()
    {
        _clock.Advance(FrameTime);
        _player.Step();
    }

    private static Transform Resident(int i)
    {
        var root = new Scenoid("Resident" + i).transform;
        root.localPosition = new Vector3(i % 40, 0f, i / 40);
        var model = Child(root, "Model", Vector3.zero);
        Child(model, "Body", new Vector3(0f, 0.8f, 0f));
        Child(Child(model, "Head", new Vector3(0f, 1.36f, 0f)), "Hat", new Vector3(0f, 0.15f, 0f));
        foreach (var (name, x, y) in new[] { ("ArmL", -0.27f, 1.08f), ("ArmR", 0.27f, 1.08f), ("LegL", -0.11f, 0.5f), ("LegR", 0.11f, 0.5f) })
            Child(Child(model, name, new Vector3(x, y, 0f)), "Mesh", new Vector3(0f, -0.22f, 0f));
        Child(root, "Shadow", Vector3.zero);
        return root;
    }

    private static Transform Child(Transform parent, string name, Vector3 position)
    {
        var t = new Scenoid(name).transform;
        t.SetParent(parent, false);
        t.localPosition = position;
        return t;
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "content", "animations");
            if (Directory.Exists(folder))
                return folder;
        }
        throw new DirectoryNotFoundException("content/animations was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The clip and controller documents of a folder by their content addresses.</summary>
    private sealed class FolderAssets : IAssetResolver
    {
        private readonly string _folder;
        private readonly Dictionary<string, object?> _read = new(StringComparer.Ordinal);

        public FolderAssets(string folder) => _folder = folder;

        public object? Resolve(string address, Type type)
        {
            if (!_read.TryGetValue(address, out var asset))
            {
                var bytes = File.ReadAllBytes(Path.Combine(_folder, address[Prefix.Length..]));
                asset = address.EndsWith(".anim.json", StringComparison.Ordinal)
                    ? AnimationClip.FromJson(bytes, address, this)
                    : AnimatorController.FromJson(bytes, address, this);
                _read[address] = asset;
            }
            return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
        }
    }
}
