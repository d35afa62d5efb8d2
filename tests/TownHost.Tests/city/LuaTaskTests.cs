/*
 * Checks tree nodes that leave their life cycle to Lua tables. Actor puts a LuaActorStub with a
 * scripted table on a scene object, asks its controller for a tree by key and steps one frame,
 * during which the nodes fetch their tables, awake and run. The Lua helpers write each call to a
 * global log shared by all actors of a test, and Made returns and empties it, so the tests compare
 * the exact order of calls. The results the scripts return are numbers: 1 fails, 2 succeeds and 3
 * keeps the node running.
 */
using System;
using AIs.BTs;
using AIs.BTs.Tasks;
using Ostrik;
using Ostrik.BehaviorTrees;
using Tolva;

namespace TownHost.Tests.City;

/// <summary>Tree nodes whose bodies are Lua tables, on actors that hand the tables out.</summary>
public sealed class LuaTaskTests : IDisposable
{
    private readonly BTreeScene _scene;
    private readonly LuaEnv _env = new();

    public LuaTaskTests()
    {
        // Chat is a sequence, so Happy runs only once Greet has succeeded. Loop has the Lua node
        // itself as its root, for tests that need a single node.
        _scene = new BTreeScene(
            ("Chat", """
                { "name": "Chat", "root": { "type": "Sequence", "name": "root", "children": [
                  { "type": "LuaActionTask", "name": "Greet" },
                  { "type": "LuaConditionalTask", "name": "Happy" } ] } }
                """),
            ("Loop", """{ "name": "Loop", "root": { "type": "LuaActionTask", "name": "Greet" } }"""));
        // task(name, result) builds a table that logs each life cycle call under its name and
        // returns the same result from each update. log looks up the global calls at each call, so
        // it writes to the new table after made() has replaced the old one.
        _env.DoString("""
            calls = {}
            function log(s) calls[#calls + 1] = s end
            function task(name, result)
              local t = { name = name }
              function t:OnAwake() log(self.name .. '.awake') end
              function t:OnStart() log(self.name .. '.start') end
              function t:OnUpdate() log(self.name .. '.update') return result end
              function t:OnEnd() log(self.name .. '.end') end
              return t
            end
            function made() local s = table.concat(calls, ' ') calls = {} return s end
            """);
    }

    public void Dispose()
    {
        // The scene goes first, so that the Lua environment is still open while the trees are torn
        // down. One test closes the environment itself, so there its Dispose runs twice.
        _scene.Dispose();
        _env.Dispose();
    }

    private BTreeController Actor(string actorScript, string key = "Chat")
    {
        // The script's first return value becomes the table that the stub serves. It is set while
        // the actor is being built, before a tree is asked for.
        var ctrl = _scene.Actor("Resident", go => go.AddComponent<LuaActorStub>().actor = (LuaTable)_env.DoString(actorScript)[0]!);
        ctrl.SetNextBKey(key, false);
        _scene.Step();
        return ctrl;
    }

    private string Made() => (string)_env.DoString("return made()")[0]!;

    /// <summary>
    /// Tasks lists the root first and then its children: in Chat Greet is 1 and Happy is 2, in Loop
    /// Greet is 0. A wrong T makes the cast throw.
    /// </summary>
    private static T Task<T>(BTreeController ctrl, int index)
        where T : TreeTask => (T)ctrl.behaviorTree!.ActiveTree!.Tasks[index];

    [Fact]
    public void The_tables_life_cycle_functions_run_with_the_table_and_the_update_result_is_the_status()
    {
        // The function gets the node itself as its third argument and can read the node's fields.
        // Greet gets result 2 and Happy 1, so both run and the sequence ends as failed.
        var ctrl = Actor("""
            return { getBTreeTask = function(actor, key, node)
              log('get ' .. key .. ' ' .. node.getFuncName)
              return task(key, key == 'Greet' and 2 or 1)
            end }
            """);

        // Both nodes fetch their tables and awake before the first one starts, and each one ends
        // before the next starts, all in one frame.
        Assert.Equal("get Greet getBTreeTask Greet.awake get Happy getBTreeTask Happy.awake Greet.start Greet.update Greet.end Happy.start Happy.update Happy.end", Made());
        Assert.Equal(TaskStatus.Failure, ctrl.behaviorTree!.ExecutionStatus);
    }

    [Fact]
    public void A_table_without_OnUpdate_succeeds_and_a_node_without_a_table_fails()
    {
        // For Happy the function returns nothing, so the node has no table. Greet's empty table
        // has to succeed, or the sequence would stop before it reached Happy.
        var ctrl = Actor("""return { getBTreeTask = function(actor, key) if key == 'Greet' then return {} end end }""");

        Assert.Equal(TaskStatus.Success, Task<LuaActionTask>(ctrl, 1).Status);
        Assert.Equal(TaskStatus.Failure, Task<LuaConditionalTask>(ctrl, 2).Status);
        Assert.Null(Task<LuaConditionalTask>(ctrl, 2).taskTable);
    }

    [Fact]
    public void Without_getBTreeTask_the_field_named_like_the_node_is_its_table()
    {
        // The stub looks up the node names Greet and Happy as fields; G and H are only the names
        // written to the log.
        var ctrl = Actor("""return { Greet = task('G', 2), Happy = task('H', 2) }""");

        Assert.Equal("G.awake H.awake G.start G.update G.end H.start H.update H.end", Made());
        Assert.Equal(TaskStatus.Success, ctrl.behaviorTree!.ExecutionStatus);
    }

    [Fact]
    public void After_the_tree_completes_the_node_has_no_table_and_fails_until_it_awakes_again()
    {
        var ctrl = Actor("""return { Greet = task('G', 2), Happy = task('H', 2) }""");
        var greet = Task<LuaActionTask>(ctrl, 1);

        Assert.Null(greet.taskTable);
        // Called directly, outside a running tree, to show that the node without a table answers
        // with a failure and does not raise.
        Assert.Equal(TaskStatus.Failure, greet.OnUpdate());
        // Drops the first run's calls, so that the awakes checked below can only come from the
        // second.
        Made();

        ctrl.SetNextBKey("Chat", true);
        _scene.Step();

        Assert.StartsWith("G.awake H.awake G.start G.update", Made(), StringComparison.Ordinal);
        Assert.Equal(TaskStatus.Success, ctrl.behaviorTree!.ExecutionStatus);
    }

    [Fact]
    public void A_changed_getFuncName_is_asked_instead()
    {
        // Built by hand because getFuncName has to change before the node first awakes, and Actor
        // would already have run the tree.
        var go = new Scenoid("Resident");
        go.AddComponent<LuaActorStub>().actor = (LuaTable)_env.DoString("""
            return { getBTreeTask = function() log('default') end, other = function(a, key) log('other ' .. key) return task(key, 3) end }
            """)[0]!;
        var ctrl = go.AddComponent<BTreeController>();
        var state = ctrl.GetBTreeState("Loop", true)!;
        // The field is set from Lua on the root of the tree that the state holds; the node that
        // runs afterwards carries the new name. 'default' would show up in the log if the old
        // function were still asked.
        _env.Global.Set("greet", (LuaActionTask)state.externalBehavior!.Root!);
        _env.DoString("greet.getFuncName = 'other'");

        ctrl.SetNextBKey("Loop", false);
        _scene.Step(2);

        // The result 3 keeps the node running, so the second frame adds just one more update.
        Assert.Equal("other Greet Greet.awake Greet.start Greet.update Greet.update", Made());
    }

    // The quit path closes the scripts' environment before the scenes, and with them the running trees, go.
    [Fact]
    public void A_running_node_whose_environment_has_closed_stops_with_its_tree_without_an_error()
    {
        var ctrl = Actor("""return { Greet = task('G', 3) }""", "Loop");
        Assert.Equal("G.awake G.start G.update", Made());

        // From here on no Lua function can run, so the table's OnEnd cannot be called when the
        // tree stops, and Made is of no use either.
        _env.Dispose();
        ctrl.behaviorTree!.DisableBehavior(false);

        Assert.Empty(_scene.Log.Errors);
        Assert.NotEqual(TaskStatus.Running, ctrl.behaviorTree.ExecutionStatus);
    }

    [Fact]
    public void A_raising_function_is_reported_with_its_traceback_and_fails_the_node_while_other_trees_run()
    {
        // The error is raised within this call, in the tree's first frame. The failed tree does
        // not run again in the two frames that follow, which is why a single report is expected.
        var broken = Actor("""return { Greet = { OnUpdate = function(self) error('no words') end }, Happy = task('H', 2) }""");
        var calm = Actor("""return { Greet = task('calm', 3) }""", "Loop");
        // Drops calm's awake, start and first update, leaving just the update of the next step to
        // compare.
        Made();

        _scene.Step();

        var error = Assert.Single(_scene.Log.Errors);
        Assert.Contains("#BT# Tests/Chat.tree.json: root/Greet[0]: OnUpdate raised: Tolva.LuaException:", error, StringComparison.Ordinal);
        Assert.Contains("no words", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error, StringComparison.Ordinal);
        Assert.Equal(TaskStatus.Failure, broken.behaviorTree!.ExecutionStatus);
        Assert.Equal("calm.update", Made());
        Assert.Equal(TaskStatus.Running, calm.behaviorTree!.ExecutionStatus);
    }

    [Fact]
    public void An_actor_without_a_provider_runs_empty_nodes_and_the_provider_is_looked_up_once_per_scene_object()
    {
        // With no stub on the object there is nobody to ask, so Greet has no table and fails the
        // sequence.
        var bare = _scene.Actor("Bare");
        bare.SetNextBKey("Chat", false);
        _scene.Step();
        Assert.Equal(TaskStatus.Failure, bare.behaviorTree!.ExecutionStatus);

        var ctrl = Actor("""return { Greet = task('G', 3) }""", "Loop");
        var stub = ctrl.GetComponent<LuaActorStub>()!;
        // Asked counts the requests for a table: one for the awake of Loop's only node.
        Assert.Equal(1, stub.Asked);
        Made();
        // Asking for the running tree's own key starts it afresh: the node ends, then awakes with
        // a second request.
        ctrl.SetNextBKey("Loop", false);
        _scene.Step();

        Assert.Equal(2, stub.Asked);
        Assert.Equal("G.end G.awake G.start G.update", Made());
    }

    [Fact]
    public void A_utility_selector_weighs_lua_nodes_with_their_GetUtility()
    {
        // This scene has its own tree but shares the Lua environment. The using closes it at the
        // end of the test, before Dispose closes the environment.
        using var scene = new BTreeScene(("Pick", """
            { "name": "Pick", "root": { "type": "UtilitySelector", "children": [
              { "type": "LuaActionTask", "name": "Low" }, { "type": "LuaActionTask", "name": "High" }, { "type": "LuaActionTask", "name": "None" } ] } }
            """));
        var ctrl = scene.Actor("Picker", go => go.AddComponent<LuaActorStub>().actor = (LuaTable)_env.DoString("""
            local function weighed(name, u) local t = task(name, 3) function t:GetUtility() return u end return t end
            return { Low = weighed('low', 0.2), High = weighed('high', 0.9), None = task('none', 2) }
            """)[0]!);
        Made();

        ctrl.SetNextBKey("Pick", false);
        scene.Step();

        // All three nodes awake, but only the one with the highest utility starts: 0.9 against
        // 0.2, and 0 for the table without GetUtility.
        Assert.Equal("low.awake high.awake none.awake high.start high.update", Made());
        Assert.Equal(0.9f, ((TreeTask)ctrl.behaviorTree!.ActiveTree!.Tasks[2]).GetUtility(), 5);
        Assert.Equal(0f, ((TreeTask)ctrl.behaviorTree.ActiveTree.Tasks[3]).GetUtility());
    }

    [Theory]
    [InlineData("nil", TaskStatus.Failure)]
    [InlineData("0", TaskStatus.Failure)]
    [InlineData("1", TaskStatus.Failure)]
    [InlineData("2", TaskStatus.Success)]
    [InlineData("2.0", TaskStatus.Success)]
    [InlineData("3", TaskStatus.Running)]
    [InlineData("7", TaskStatus.Failure)]
    public void Update_results_become_statuses(string result, TaskStatus expected)
    {
        // The result is pasted in as Lua source, so 2 stays an integer and 2.0 a float; both have
        // to succeed.
        var ctrl = Actor("return { Greet = { OnUpdate = function() return " + result + " end } }", "Loop");

        Assert.Equal(expected, Task<LuaActionTask>(ctrl, 0).Status);
    }

    [Fact]
    public void A_lua_condition_under_a_lower_priority_abort_interrupts_the_later_branch_on_the_frame_it_changes()
    {
        using var scene = new BTreeScene(("Day", """
            { "name": "Day", "root": { "type": "Selector", "children": [
              { "type": "Sequence", "fields": { "abortType": "LowerPriority" }, "children": [
                { "type": "LuaConditionalTask", "name": "Hungry" }, { "type": "LuaActionTask", "name": "Eat" } ] },
              { "type": "LuaActionTask", "name": "Wander" } ] } }
            """));
        _env.DoString("hungry = false");
        // Hungry's function reads the global at each call, so setting it between two steps changes
        // the answer in the next frame. Its table logs nothing but the question.
        var ctrl = scene.Actor("Eater", go => go.AddComponent<LuaActorStub>().actor = (LuaTable)_env.DoString("""
            local h = { OnUpdate = function() log('hungry?') return hungry and 2 or 1 end }
            return { Hungry = h, Eat = task('eat', 3), Wander = task('wander', 3) }
            """)[0]!);
        ctrl.SetNextBKey("Day", false);
        scene.Step(2);
        Made();

        _env.DoString("hungry = true");
        scene.Step();

        // The first question is the check made while Wander runs. Its new answer ends Wander, then
        // the sequence starts and asks again as its own first step before Eat starts, all in one
        // frame.
        Assert.Equal("hungry? wander.end hungry? eat.start eat.update", Made());
    }
}
