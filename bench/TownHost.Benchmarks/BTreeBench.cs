using System;
using System.Globalization;
using AIs.BTs;
using AIs.BTs.Tasks;
using Brindor.Objects;
using Ostrik;
using Ostrik.BehaviorTrees;
using Ostrik.Testing;
using Tolva;

namespace TownHost.Benchmarks;

/// <summary>
/// A town of residents for the tree benchmarks: a headless player, a registered <see cref="BTreeCore"/> with
/// the 15-node tree in two forms (its walking step a Lua action task, or the same step in C#), and residents
/// whose controllers run one of them.
/// </summary>
internal sealed class BTreeBench : IDisposable
{
    // Selector over four sequences: greet (aborts lower priority), rest when tired, walk, idle. 15 nodes.
    private const string TreeTemplate = """
        { "name": "NAME", "variables": [
            { "name": "greeted", "type": "SharedBool", "value": false },
            { "name": "energy", "type": "SharedInt", "value": 10 },
            { "name": "speed", "type": "SharedFloat", "value": 1.5 } ],
          "root": { "type": "Selector", "name": "Root", "children": [
            { "type": "Sequence", "name": "Greet", "fields": { "abortType": "LowerPriority" }, "children": [
              { "type": "CompareSharedBool", "fields": { "variable": { "var": "greeted" }, "compareTo": true } },
              { "type": "SetSharedBool", "fields": { "variable": { "var": "greeted" }, "value": false } },
              { "type": "Wait", "fields": { "waitTime": 0.2 } } ] },
            { "type": "Sequence", "name": "Rest", "children": [
              { "type": "CompareSharedInt", "fields": { "variable": { "var": "energy" }, "compareTo": 3, "operation": "Less" } },
              { "type": "Wait", "fields": { "waitTime": 1 } },
              { "type": "SetSharedInt", "fields": { "variable": { "var": "energy" }, "value": 10 } } ] },
            { "type": "Sequence", "name": "Walk", "children": [
              { "type": "CompareSharedFloat", "fields": { "variable": { "var": "speed" }, "compareTo": 0, "operation": "Greater" } },
              { "type": "STEP", "name": "Step" },
              { "type": "Wait", "fields": { "randomWait": true, "randomWaitMin": 0.2, "randomWaitMax": 0.6 } } ] },
            { "type": "Sequence", "name": "Idle", "children": [
              { "type": "Wait", "fields": { "waitTime": 1 } } ] } ] } }
        """;

    // Runs 30 updates and then succeeds, like the C# step below.
    private const string LuaStep = """
        function makeActor()
          local step = { n = 0 }
          function step:OnUpdate()
            self.n = self.n + 1
            if self.n % 30 == 0 then return 2 end
            return 3
          end
          return { Step = step }
        end
        """;

    public const string LuaTree = "WalkLua";
    public const string CsTree = "WalkCs";

    /// <summary><paramref name="residents"/> residents running tree <paramref name="tree"/>; with null they run nothing.</summary>
    public BTreeBench(int residents, string? tree)
    {
        TaskTypes.Register(typeof(BTreeBench).Assembly);
        GameGlobal.InitEnterPlay();
        Player = new TestPlayer(1f / 60f);
        Lua = new LuaEnv();
        Lua.DoString(LuaStep);
        var core = new Scenoid("Trees").AddComponent<BTreeCore>();
        core.bTreeStates = new[]
        {
            Template(LuaTree, nameof(LuaActionTask)),
            Template(CsTree, nameof(CsStepTask)),
        };
        core.Init();
        Core = core;
        var make = Lua.Global.Get<LuaFunction>("makeActor");
        for (var i = 0; i < residents; i++)
        {
            var go = new Scenoid("R" + i.ToString(CultureInfo.InvariantCulture));
            go.AddComponent<BenchLuaActor>().actor = make.Func<LuaTable>();
            var ctrl = go.AddComponent<BTreeController>();
            if (tree is not null)
                ctrl.SetNextBKey(tree, false);
        }
        make.Dispose();
        // Past the first switches and into the steady state: every tree has been through its branches.
        Player.Step(120);
    }

    public TestPlayer Player { get; }

    public LuaEnv Lua { get; }

    public BTreeCore Core { get; }

    private static BTreeState Template(string name, string step) => new()
    {
        restartWhenComplete = true,
        externalBehavior = ExternalBehaviorTree.FromJson(TreeTemplate.Replace("NAME", name, StringComparison.Ordinal).Replace("STEP", step, StringComparison.Ordinal), name),
    };

    public void Dispose()
    {
        GameGlobal.Clear();
        Player.Dispose();
        Lua.Dispose();
    }
}

/// <summary>The walking step in C#: 30 updates, then Success.</summary>
public sealed class CsStepTask : ActionTask
{
    private int _n;

    public override TaskStatus OnUpdate() => ++_n % 30 == 0 ? TaskStatus.Success : TaskStatus.Running;
}

/// <summary>Hands each resident's Lua step table to its tree, by the node's name.</summary>
public sealed class BenchLuaActor : ScriptBehaviour, ILuaGetter
{
    public LuaTable? actor;

    public LuaTable? GetLuaTable(string funcName, string key, object? arg) =>
        actor is not null && actor.TryGet<string, LuaTable>(key, out var t) ? t : null;

    public void ReturnLuaTable(string funcName, string key, LuaTable? table)
    {
    }
}
