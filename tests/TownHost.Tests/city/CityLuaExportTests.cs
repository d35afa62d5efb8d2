/*
 * Checks that the behaviour tree types can be used from Lua scripts. One test asks for each
 * exported type whether its bindings were generated. Another runs two script chunks against a live
 * tree: the first sets up the actor and queues the tree, a frame is stepped, and the second
 * inspects and drives the running tree and returns values that are compared in C#. The last test
 * goes the other way and lets a Lua table stand in for a C# interface. Scene and Lua environment
 * are created per test.
 */
using System;
using AIs.BTs;
using AIs.BTs.Tasks;
using Lua.CallWraps;
using Ostrik.BehaviorTrees;
using Tolva;
using Tolva.Binding;

namespace TownHost.Tests.City;

/// <summary>The tree types the scripts reach run on generated bindings, and one script uses each of them.</summary>
public sealed class CityLuaExportTests : IDisposable
{
    /// <summary>
    /// The tree runs a Lua condition and then a Lua action, in sequence. Its one declared variable
    /// starts at 1, so that the script's later change to 2.5 can be seen.
    /// </summary>
    private readonly BTreeScene _scene = new(("Errand", """
        { "name": "Errand", "variables": [ { "name": "speed", "type": "SharedFloat", "value": 1 } ],
          "root": { "type": "Sequence", "name": "root", "children": [
            { "type": "LuaConditionalTask", "name": "Ready" }, { "type": "LuaActionTask", "name": "Go" } ] } }
        """));

    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        // The scene goes first because its Lua tasks hold tables that belong to the environment.
        _scene.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Each type listed here becomes a test case of its own, so a missing binding is reported by
    /// type.
    /// </summary>
    public static TheoryData<Type> Exported() => new()
    {
        typeof(BTreeCore), typeof(BTreeController), typeof(BTreeState), typeof(SharedSystemObject),
        typeof(LuaActionTask), typeof(LuaConditionalTask), typeof(TaskUtil), typeof(ILuaGetter), typeof(BTreeCallUtil),
        typeof(BehaviorTree), typeof(ExternalBehaviorTree), typeof(TreeTask), typeof(TaskStatus), typeof(SharedVariable),
        typeof(SharedInt), typeof(SharedFloat), typeof(SharedScenoid), typeof(SharedObject), typeof(SharedString),
    };

    [Theory]
    [MemberData(nameof(Exported))]
    public void Each_tree_type_has_generated_bindings(Type type) => Assert.True(LuaBindings.IsGenerated(type));

    [Fact]
    public void A_script_drives_the_tree_runtime_through_every_exported_type()
    {
        // The stub sits on the same actor as the controller and supplies the tables that the Lua
        // tasks ask for.
        var ctrl = _scene.Actor("Courier", go => go.AddComponent<LuaActorStub>());
        _env.Global.Set("ctrl", ctrl);
        _env.Global.Set("stub", ctrl.GetComponent<LuaActorStub>()!);
        // Names are left global on purpose of reuse: the second chunk reads core, state, go,
        // ready, runId and log again. Ready finds its table under its own task name. Go is given
        // getFuncName 'pick' before the tree starts, so its table comes from that function, which
        // logs the key and the node's intValue as "Go:7".
        _env.DoString("""
            BT = CS.Ostrik.BehaviorTrees
            log = {}
            stub.actor = {
              Ready = { OnUpdate = function() return BT.TaskStatus.Success end },
              pick = function(actor, key, node)
                log[#log + 1] = key .. ':' .. tostring(node.intValue.Value)
                return { OnUpdate = function() return 3 end }
              end,
            }
            core = CS.Brindor.Objects.GameGlobal.GetGlobal(typeof(CS.AIs.BTs.BTreeCore), false)
            state = ctrl:GetBTreeState('Errand', true)
            go = state.externalBehavior:FindTask('Go')
            go.getFuncName = 'pick'
            go.intValue.Value = 7
            ready = state.externalBehavior:FindTask('Ready')
            runId = ctrl:SetNextBKey('Errand', false)
            """);
        // In this frame Ready succeeds and Go starts. Go's OnUpdate returns the plain number 3,
        // which the tree takes as Running, so the tree is still active for the second chunk.
        _scene.Step();

        // The listener receives the tree name, the event name and the argument. Both ways of
        // sending are used before the handle is released, which gives ErrandRingbell and
        // ErrandRingagain. The variable coins is not declared in the tree, so setting it has to
        // create it.
        var r = _env.DoString("""
            local b = ctrl.behaviorTree
            local tree = b.ActiveTree
            heard = {}
            local h = CS.Lua.CallWraps.BTreeCallUtil.Listen_object(b, 'Ring', function(tn, en, a, handle) heard[#heard + 1] = tn .. en .. tostring(a) end)
            state:SendBTreeEvent('Ring', { 'bell' })
            b:SendEvent('Ring', 'again')
            CS.Lua.CallWraps.BTreeCallUtil.ReleaseHandle(h)
            state:SetVariableInt('coins', 4)
            state:SetVariableFloat('speed', 2.5)
            local thing = CS.AIs.BTs.SharedSystemObject.FromObject('parcel')
            b:SetVariable('thing', thing)
            local who = BT.SharedScenoid()
            who.Value = ctrl.scenoid
            b:SetVariable('who', who)
            local what = BT.SharedObject()
            what.Value = ctrl
            b:SetVariable('what', what)
            local label = BT.SharedString()
            label.Value = 'north'
            b:SetVariable('label', label)
            local found = CS.AIs.BTs.Tasks.TaskUtil.CheckCacheComponent(nil, ctrl.scenoid, typeof(CS.AIs.BTs.BTreeController))
            local spare = core:GetBTreeState('Errand')
            return runId, ctrl:GetCurBKey(), ctrl:GetRunHandleID(), ctrl:IsCurBTreeEnabled(), state:IsBehaviorEnable(),
              tree.TreeName, tree.Root.DisplayName, tostring(go.Status == BT.TaskStatus.Running), ready.Status,
              table.concat(log, ','), table.concat(heard, ','),
              b:GetVariable('coins').Value, tree:GetVariable('speed').Value, b:GetVariable('thing'):GetValue(),
              b:GetVariable('who').Value == ctrl.scenoid, b:GetVariable('label').Value, found == ctrl, spare:IsBehaviorValid(),
              go.taskTable ~= nil, stub:GetLuaTable('pick', 'Ready', ready) ~= nil
            """);

        // Values stand in the order of the script's return list. Lua integers arrive as long and
        // 2.5 as double, so the expected numbers need those exact types. The first and third
        // values are both 1 because the id returned on queueing is the id of the current run.
        Assert.Equal(new object?[]
        {
            1L, "Errand", 1L, true, true, "Errand", "root", "true", 2L, "Go:7", "ErrandRingbell,ErrandRingagain",
            4L, 2.5, "parcel", true, "north", true, true, true, true,
        }, r);
        // The controller went into a shared variable from Lua and must come out in C# as the same
        // object.
        Assert.Same(ctrl, ctrl.behaviorTree!.GetVariable("what")!.GetValue());
        Assert.Empty(_scene.Log.Errors);
    }

    [Fact]
    public void A_lua_table_serves_as_the_table_provider_of_a_component()
    {
        // The functions are called as methods, so the table itself arrives first as self. The
        // result joins both arguments, which shows that they arrive in the right order.
        var provider = (LuaTable)_env.DoString("""
            return { GetLuaTable = function(self, funcName, key, arg) return { name = funcName .. '/' .. key } end, ReturnLuaTable = function() end }
            """)[0]!;

        // The cast gives an object that implements the interface and passes each call to the
        // table's function of the same name.
        var getter = provider.Cast<ILuaGetter>();
        using var table = getter.GetLuaTable("getBTreeTask", "Go", null)!;

        Assert.Equal("getBTreeTask/Go", table.Get<string>("name"));
        // Nothing is returned here; the call only has to reach the empty Lua function without an
        // exception.
        getter.ReturnLuaTable("getBTreeTask", "Go", table);
    }
}
