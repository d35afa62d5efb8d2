/*
 * Checks a controller's state for one tree: its variables, the events it sends, its group and its
 * link to the behaviour. Most tests take a started "Stroll" from Running and call the state
 * directly, then compare it with the behaviour it is attached to. While linked, the two share
 * variable objects and the state passes events and group on; once unlinked, it keeps such settings
 * to itself.
 */
using System.Collections.Generic;
using AIs.BTs;
using Ostrik.BehaviorTrees;

namespace TownHost.Tests.City;

public sealed class BTreeStateTests
{
    /// <summary>
    /// The tree runs without end, so the state stays linked until a test unlinks it. The caller
    /// owns the returned scene and has to dispose it.
    /// </summary>
    private static (BTreeScene scene, BTreeController ctrl, BTreeState state) Running()
    {
        var scene = new BTreeScene(BTreeScene.Counting("Stroll"));
        var ctrl = scene.Actor();
        ctrl.SetNextBKey("Stroll", false);
        scene.Step();
        return (scene, ctrl, ctrl.GetBTreeState("Stroll", false)!);
    }

    [Fact]
    public void SetVariableInt_adds_one_shared_object_to_the_tree_and_its_behaviour_and_later_updates_it_in_place()
    {
        var (scene, ctrl, state) = Running();
        using var _ = scene;

        // A missing variable is created as a SharedInt and given to both the tree and the
        // behaviour. The second call changes the value inside that object, so references taken
        // earlier stay good.
        state.SetVariableInt("coins", 3);
        var added = state.externalBehavior!.GetVariable("coins");
        state.SetVariableInt("coins", 5);

        Assert.IsType<SharedInt>(added);
        Assert.Same(added, ctrl.behaviorTree!.GetVariable("coins"));
        Assert.Same(added, state.externalBehavior.GetVariable("coins"));
        Assert.Equal(5, state.GetVariableValue("coins"));
        state.SetVariableFloat("speed", 4);
        Assert.Equal(4f, state.GetVariableValue("speed"));
        // "speed" keeps its SharedFloat type: the int 2 is stored as 2f, and no SharedInt takes
        // its place.
        state.SetVariableInt("speed", 2);
        Assert.Equal(2f, state.GetVariableValue("speed"));
    }

    [Fact]
    public void Values_are_set_only_on_variables_the_tree_has()
    {
        var (scene, _, state) = Running();
        using var __ = scene;

        // The double is converted to the variable's float type. Unlike SetVariableInt, this setter
        // creates nothing for an unknown name.
        state.SetVariableValue("speed", 3.5);
        state.SetVariableValue("missing", 1);

        Assert.Equal(3.5f, state.GetVariableValue("speed"));
        Assert.True(state.HasVariable("speed"));
        Assert.False(state.HasVariable("missing"));
        Assert.Null(state.GetVariableValue("missing"));
    }

    /// <summary>
    /// Counting stops at the first null, so "a", null, "c" sends one argument and null, "b" sends
    /// none. Of four arguments the last is dropped.
    /// </summary>
    [Theory]
    [InlineData(new object?[] { }, 0)]
    [InlineData(new object?[] { "a" }, 1)]
    [InlineData(new object?[] { "a", null, "c" }, 1)]
    [InlineData(new object?[] { null, "b" }, 0)]
    [InlineData(new object?[] { "a", "b" }, 2)]
    [InlineData(new object?[] { "a", "b", "c", "d" }, 3)]
    public void SendBTreeEvent_passes_the_leading_non_null_arguments_at_most_three(object?[] arguments, int expected)
    {
        var (scene, ctrl, state) = Running();
        using var _ = scene;
        var heard = new List<string>();
        var b = ctrl.behaviorTree!;
        // One listener for each argument count, each writing its count first. A single entry then
        // proves that one form of the event was sent, and which: "a", "b" is heard as "2:ab".
        b.RegisterEvent("Ring", () => heard.Add("0"));
        b.RegisterEvent("Ring", x => heard.Add("1:" + x));
        b.RegisterEvent("Ring", (x, y) => heard.Add("2:" + x + y));
        b.RegisterEvent("Ring", (x, y, z) => heard.Add("3:" + x + y + z));

        state.SendBTreeEvent("Ring", arguments);

        var single = Assert.Single(heard);
        Assert.StartsWith(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), single, System.StringComparison.Ordinal);
        Assert.Equal(expected == 0 ? "0" : expected + ":" + string.Concat(arguments[..expected]), single);
    }

    [Fact]
    public void An_unlinked_state_sends_nothing_and_the_group_goes_to_the_behaviour()
    {
        var (scene, ctrl, state) = Running();
        using var _ = scene;

        state.SetBTreeGroup(4);
        Assert.Equal(4, ctrl.behaviorTree!.group);
        state.DisableBehavior();
        var heard = 0;
        ctrl.behaviorTree.RegisterEvent("Ring", () => heard++);
        state.SendBTreeEvent("Ring", System.Array.Empty<object?>());
        // The state is no longer linked, so the 6 is stored in it while the behaviour keeps the 4
        // it received earlier.
        state.SetBTreeGroup(6);

        Assert.Equal(0, heard);
        Assert.Equal(4, ctrl.behaviorTree.group);
        Assert.Equal(6, state.group);
    }

    [Fact]
    public void Attaching_keeps_the_trees_own_variables_and_the_empty_list_empty()
    {
        var (scene, ctrl, state) = Running();
        using var _ = scene;
        var own = state.externalBehavior!.GetAllVariables();

        // Restarts the running tree, which attaches the same instance a second time. Its variable
        // list must survive that, and the static empty list must gain no entries, since it is
        // shared.
        ctrl.SetNextBKey("Stroll", false);
        scene.Step();

        Assert.Same(own, state.externalBehavior.GetAllVariables());
        Assert.Empty(BTreeState.s_emptyVariables);
        Assert.Same(ctrl.behaviorTree!.GetVariable("speed"), own[0]);
    }

    [Fact]
    public void A_clone_of_a_template_without_a_tree_is_invalid_and_never_attached()
    {
        using var scene = new BTreeScene();
        var empty = new BTreeState { restartWhenComplete = true, group = 2 };
        // The clone copies the restart flag and group even without a tree. Its name is then an
        // empty string, not null, and enabling it leaves the behaviour untouched.
        var clone = empty.CloneState();
        var behavior = scene.Actor().behaviorTree!;

        clone.EnableBehavior(behavior);

        Assert.False(clone.IsBehaviorValid());
        Assert.Equal((true, 2, string.Empty), (clone.restartWhenComplete, clone.group, clone.behaviorName));
        Assert.Null(clone.linkBehavior);
        Assert.Null(behavior.externalBehavior);
    }
}
