using System;
using System.Linq;
using AIs.BTs;
using Brindor.Objects;
using Ostrik;
using Ostrik.BehaviorTrees;
using Ostrik.Testing;

namespace TownHost.Tests.City;

/// <summary>
/// A headless player with a registered <see cref="BTreeCore"/> whose templates are the given tree documents
/// (each named by its key), and actors made on demand.
/// </summary>
public sealed class BTreeScene : IDisposable
{
    public BTreeScene(params (string key, string json)[] templates)
    {
        TaskTypes.Register(typeof(BTreeScene).Assembly);
        GameGlobal.InitEnterPlay();
        Player = new TestPlayer();
        Log = new LogCapture();
        Core = new Scenoid("Trees").AddComponent<BTreeCore>();
        Core.bTreeStates = templates
            .Select(t => new BTreeState { externalBehavior = ExternalBehaviorTree.FromJson(t.json, "Tests/" + t.key + ".tree.json") })
            .ToArray();
        Core.Init();
    }

    public TestPlayer Player { get; }

    public LogCapture Log { get; }

    public BTreeCore Core { get; }

    /// <summary>A tree named <paramref name="key"/> whose root counts its ticks and runs for <paramref name="ticks"/> of them (0: for ever).</summary>
    public static (string, string) Counting(string key, int ticks = 0) =>
        (key, $$"""{ "name": "{{key}}", "variables": [ { "name": "speed", "type": "SharedFloat", "value": 1.5 } ], "root": { "type": "CountingTask", "name": "{{key}}Root", "fields": { "ticks": {{ticks}} } } }""");

    public BTreeController Actor(string name = "Resident", Action<Scenoid>? before = null)
    {
        var go = new Scenoid(name);
        before?.Invoke(go);
        return go.AddComponent<BTreeController>();
    }

    public static CountingTask Root(BTreeController ctrl) => (CountingTask)ctrl.behaviorTree!.ActiveTree!.Root!;

    public void Step(int frames = 1) => Player.Step(frames);

    public void Dispose()
    {
        GameGlobal.Clear();
        Log.Dispose();
        Player.Dispose();
    }
}
