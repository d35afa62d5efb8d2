using System;
using System.Linq;
using System.Text;
using Ostrik.BehaviorTrees;
using Ostrik.Testing;

namespace Ostrik.Packages.Tests.BehaviorTrees;

/// <summary>
/// One actor running one tree on a manager that the test ticks by hand (<see cref="Tick"/>), on a headless
/// player; the tree is started before the constructor returns.
/// </summary>
public sealed class TreeScene : IDisposable
{
    public const string Address = "Tests/Trees/test.tree.json";

    public TreeScene(string json, Action<BehaviorTree>? setup = null, UpdateMode mode = UpdateMode.Manual)
    {
        TaskTypes.Register(typeof(TreeScene).Assembly);
        TreeLog.Lines.Clear();
        Player = new TestPlayer();
        Log = new LogCapture();
        Manager = new Scenoid("Trees").AddComponent<BehaviorManager>();
        Manager.updateMode = mode;
        Asset = ExternalBehaviorTree.FromJson(json, Address);
        Behavior = new Scenoid("Actor").AddComponent<BehaviorTree>();
        Behavior.startWhenEnabled = false;
        setup?.Invoke(Behavior);
        Behavior.externalBehavior = Asset;
        Behavior.EnableBehavior();
        // The tasks' awake calls are not what most tests look at.
        TreeLog.Lines.Clear();
    }

    public TestPlayer Player { get; }

    public LogCapture Log { get; }

    public BehaviorManager Manager { get; }

    public ExternalBehaviorTree Asset { get; }

    public BehaviorTree Behavior { get; }

    public ExternalBehaviorTree Tree => Behavior.ActiveTree!;

    public T Task<T>(string name)
        where T : TreeTask => (T)Tree.Tasks.Single(t => t.DisplayName == name);

    public TreeTask Root => Tree.Root!;

    /// <summary>Ticks once and gives the root's status letter: R(unning), S(uccess), F(ailure), I(nactive).</summary>
    public char Tick()
    {
        Manager.Tick();
        return Letter(Root.Status);
    }

    /// <summary>The root's status letters over <paramref name="ticks"/> ticks.</summary>
    public string Ticks(int ticks)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < ticks; i++)
            sb.Append(Tick());
        return sb.ToString();
    }

    public static char Letter(TaskStatus s) => s switch
    {
        TaskStatus.Running => 'R',
        TaskStatus.Success => 'S',
        TaskStatus.Failure => 'F',
        _ => 'I',
    };

    public void Dispose()
    {
        Log.Dispose();
        Player.Dispose();
    }
}
