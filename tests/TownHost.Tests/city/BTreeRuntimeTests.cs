/*
 * Follows a controller's request for a tree until that tree runs. SetNextBKey only notes the
 * request and returns the run id it will have, or 0 when nothing is scheduled; the switch happens
 * in the next frame, which also gives the tree its first tick. The tests therefore ask, step the
 * scene and then look at the current key, the run id and the root task's counters. Others cover
 * the core's pools of ready instances and what is destroyed along with a controller or the core.
 */
using System.Linq;
using AIs.BTs;
using Brindor.Objects;
using Ostrik;
using Ostrik.BehaviorTrees;

namespace TownHost.Tests.City;

public sealed class BTreeRuntimeTests
{
    [Fact]
    public void A_switch_happens_on_the_next_frame_and_the_tree_is_ticked_once_per_frame_by_the_core()
    {
        using var scene = new BTreeScene(BTreeScene.Counting("Stroll"));
        var ctrl = scene.Actor();

        // The id is known at once, while the current key stays null until the frame has run.
        Assert.Equal(1, ctrl.SetNextBKey("Stroll", true));
        Assert.Null(ctrl.GetCurBKey());
        scene.Step();

        Assert.Equal("Stroll", ctrl.GetCurBKey());
        Assert.Equal(1, ctrl.GetRunHandleID());
        Assert.True(ctrl.IsCurBTreeEnabled());
        Assert.Equal(1, BTreeScene.Root(ctrl).Updates);
        scene.Step(3);
        Assert.Equal(4, BTreeScene.Root(ctrl).Updates);
        // The manager is left in manual mode so that only the core's call ticks it. If it also
        // updated by itself, the counts above would exceed one per frame.
        Assert.Equal(UpdateMode.Manual, scene.Core.behaviorManager!.updateMode);
        Assert.Same(scene.Core.behaviorManager, BehaviorManager.instance);
    }

    [Fact]
    public void Asking_again_for_the_running_tree_keeps_it_or_restarts_it_with_a_new_run_id()
    {
        using var scene = new BTreeScene(BTreeScene.Counting("Stroll"));
        var ctrl = scene.Actor();
        ctrl.SetNextBKey("Stroll", false);
        scene.Step();
        var starts = 0;
        // Subscribed after the first start, so the counter sees only later ones.
        ctrl.behaviorTree!.OnBehaviorStart += _ => starts++;

        // True as the second argument means keep the tree if it is already running: nothing is
        // scheduled and the answer is 0. With false, the same key gets id 2 and the same instance
        // is awakened again, so bTrees still holds one entry.
        Assert.Equal(0, ctrl.SetNextBKey("Stroll", true));
        scene.Step();
        Assert.Equal((0, 1), (starts, ctrl.GetRunHandleID()));

        Assert.Equal(2, ctrl.SetNextBKey("Stroll", false));
        scene.Step();

        Assert.Equal((1, 2), (starts, ctrl.GetRunHandleID()));
        Assert.Equal(2, BTreeScene.Root(ctrl).Awakes);
        Assert.Single(ctrl.bTrees);
    }

    [Fact]
    public void Two_requests_in_one_frame_start_only_the_last_and_both_get_the_same_id()
    {
        using var scene = new BTreeScene(BTreeScene.Counting("Stroll"), BTreeScene.Counting("Shop"));
        var ctrl = scene.Actor();

        var first = ctrl.SetNextBKey("Stroll", false);
        var second = ctrl.SetNextBKey("Shop", false);
        scene.Step();

        // An id is the controller's current run id plus one, and the current id changes only at
        // the switch. Both requests therefore count from 0 and get 1. "Stroll" is never
        // instantiated, as the single entry in bTrees shows.
        Assert.Equal((1, 1), (first, second));
        Assert.Equal("Shop", ctrl.GetCurBKey());
        Assert.Equal("Shop", Assert.Single(ctrl.bTrees).behaviorName);
    }

    /// <summary>
    /// The next id is current + 1, except that 0 is passed over because it is the answer for
    /// "nothing scheduled": -1 leads to 1, not 0. Past int.MaxValue the count goes on at
    /// int.MinValue instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(41, 42)]
    [InlineData(-1, 1)]
    [InlineData(-2, -1)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Run_ids_count_up_skip_0_and_wrap(int current, int next)
    {
        using var scene = new BTreeScene(BTreeScene.Counting("Stroll"));
        var ctrl = scene.Actor();
        ctrl.SetRunHandleID(current);

        Assert.Equal(next, ctrl.SetNextBKey("Stroll", false));
        scene.Step();

        Assert.Equal(next, ctrl.GetRunHandleID());
    }

    [Fact]
    public void Without_a_registered_core_nothing_is_scheduled()
    {
        using var scene = new BTreeScene(BTreeScene.Counting("Stroll"));
        var ctrl = scene.Actor();
        // Takes away the registered core while the controller lives on. The scene's Dispose clears
        // once more, so a second clear has to be harmless.
        GameGlobal.Clear();

        Assert.Equal(0, ctrl.SetNextBKey("Stroll", false));
    }

    [Fact]
    public void A_key_without_a_template_stops_the_running_tree_and_leaves_no_current_key()
    {
        using var scene = new BTreeScene(BTreeScene.Counting("Stroll"));
        var ctrl = scene.Actor();
        ctrl.SetNextBKey("Stroll", false);
        scene.Step();
        var state = ctrl.GetBTreeState("Stroll", false)!;

        ctrl.SetNextBKey("Fly", false);
        scene.Step();

        // The old tree is stopped and unlinked although nothing replaces it. The run id stays at
        // 1, since no new run began.
        Assert.Null(ctrl.GetCurBKey());
        Assert.Equal(1, ctrl.GetRunHandleID());
        Assert.False(state.IsBehaviorEnable());
        Assert.Null(state.linkBehavior);
        Assert.False(ctrl.behaviorTree!.IsStarted);
        Assert.Null(ctrl.GetBTreeState("Fly", true));
    }

    [Fact]
    public void A_disabled_controller_in_the_dirty_set_is_skipped_and_its_request_dropped()
    {
        using var scene = new BTreeScene(BTreeScene.Counting("Stroll"));
        var ctrl = scene.Actor();
        ctrl.SetNextBKey("Stroll", false);
        ctrl.enabled = false;
        // The frame passes over the disabled controller and forgets its request, so enabling it
        // again does not bring the request back. The caller would have to ask anew.
        scene.Step();

        ctrl.enabled = true;
        scene.Step();

        Assert.Null(ctrl.GetCurBKey());
        Assert.Empty(ctrl.bTrees);
    }

    [Fact]
    public void A_controller_asking_during_the_switch_walk_switches_on_the_next_frame()
    {
        using var scene = new BTreeScene(BTreeScene.Counting("Stroll"), BTreeScene.Counting("Shop"));
        var ctrl = scene.Actor();
        var asked = 0;
        ctrl.behaviorTree!.OnBehaviorStart += b =>
        {
            // Without this test of the name, the start of "Shop" would ask for "Shop" again and so
            // schedule another restart.
            if (b.TreeName == "Stroll")
                asked = ctrl.SetNextBKey("Shop", false);
        };
        ctrl.SetNextBKey("Stroll", false);

        scene.Step();
        Assert.Equal("Stroll", ctrl.GetCurBKey());
        // The handler was given 2, so the run id was already 1 when the start event fired. The new
        // request waits for the next frame instead of joining the walk in progress.
        Assert.Equal((1, 2), (ctrl.GetRunHandleID(), asked));
        scene.Step();

        Assert.Equal("Shop", ctrl.GetCurBKey());
        Assert.Equal(2, ctrl.GetRunHandleID());
    }

    [Fact]
    public void The_first_eight_instances_of_a_name_come_from_the_pool_and_the_ninth_is_a_fresh_clone()
    {
        using var scene = new BTreeScene(BTreeScene.Counting("Stroll"));
        // Copied to a list because the pool itself shrinks as instances are handed out.
        var pooled = scene.Core.behaviorTreePools!["Stroll"].ToList();
        Assert.Equal(BTreeCore.PreloadCount, pooled.Count);
        Assert.All(pooled, s => Assert.True(s.externalBehavior!.IsInitialized && s.externalBehavior.IsInstance));
        var actors = Enumerable.Range(0, 9).Select(i => scene.Actor("R" + i)).ToList();

        foreach (var a in actors)
            a.SetNextBKey("Stroll", false);
        scene.Step();

        var states = actors.Select(a => a.GetBTreeState("Stroll", false)!).ToList();
        // Instances leave the pool in order, the first to the first actor that asked. The ninth
        // actor finds it empty and gets a new clone, which still starts and ticks in the same
        // frame as the others.
        Assert.Equal(pooled, states.Take(8));
        Assert.DoesNotContain(states[8], pooled);
        Assert.True(states[8].IsBehaviorEnable());
        Assert.Empty(scene.Core.behaviorTreePools["Stroll"]);
        Assert.Equal(9, states.Select(s => s.externalBehavior).Distinct().Count());
        Assert.All(actors, a => Assert.Equal(1, BTreeScene.Root(a).Updates));
    }

    [Fact]
    public void Switching_back_to_a_key_reuses_the_controllers_instance()
    {
        using var scene = new BTreeScene(BTreeScene.Counting("Stroll"), BTreeScene.Counting("Shop"));
        var ctrl = scene.Actor();
        ctrl.SetNextBKey("Stroll", false);
        scene.Step();
        var stroll = ctrl.GetBTreeState("Stroll", false);

        ctrl.SetNextBKey("Shop", false);
        scene.Step();
        ctrl.SetNextBKey("Stroll", false);
        scene.Step();

        Assert.Same(stroll, ctrl.GetBTreeState("Stroll", false));
        Assert.Equal(2, ctrl.bTrees.Count);
        Assert.Equal(2, BTreeScene.Root(ctrl).Awakes);
        // Eight were preloaded and one was taken: 8 - 1 = 7. The return to "Stroll" took no second
        // one, but did awaken its tasks again.
        Assert.Equal(7, scene.Core.behaviorTreePools!["Stroll"].Count);
    }

    [Fact]
    public void A_tree_that_completed_is_no_longer_enabled_so_keep_same_starts_it_again()
    {
        using var scene = new BTreeScene(BTreeScene.Counting("Errand", ticks: 2));
        var ctrl = scene.Actor();
        ctrl.SetNextBKey("Errand", false);
        // The tree runs for two ticks, so it has completed by now. Keeping the same tree applies
        // only to one that is enabled, so the request below gets id 2 instead of 0.
        scene.Step(2);

        Assert.False(ctrl.IsCurBTreeEnabled());
        Assert.Equal(2, ctrl.SetNextBKey("Errand", true));
        scene.Step();
        Assert.True(ctrl.IsCurBTreeEnabled());
    }

    [Fact]
    public void The_default_key_starts_before_the_first_frame()
    {
        using var scene = new BTreeScene(BTreeScene.Counting("Stroll"));
        var go = new Scenoid("Resident");
        // The object is inactive while the component is added, so defaultBKey is set before the
        // controller wakes up.
        go.SetActive(false);
        var ctrl = go.AddComponent<BTreeController>();
        ctrl.defaultBKey = "Stroll";
        go.SetActive(true);

        scene.Step();

        Assert.Equal("Stroll", ctrl.GetCurBKey());
        Assert.False(ctrl.behaviorTree!.startWhenEnabled);
    }

    [Fact]
    public void Destroying_a_controller_destroys_its_instances_and_releasing_the_core_its_pools()
    {
        using var scene = new BTreeScene(BTreeScene.Counting("Stroll"));
        var ctrl = scene.Actor();
        ctrl.SetNextBKey("Stroll", false);
        scene.Step();
        var tree = ctrl.GetBTreeState("Stroll", false)!.externalBehavior!;
        // The seven instances left in the pool are noted here, because releasing the core empties
        // the pools and they could not be found afterwards.
        var pooled = scene.Core.behaviorTreePools!["Stroll"].Select(s => s.externalBehavior!).ToList();

        // Destroy takes effect with the frame, so a step is needed before the instance can be
        // checked.
        OstrikObject.Destroy(ctrl.scenoid);
        scene.Step();
        Assert.False(OstrikObject.IsAlive(tree));
        GameGlobal.Clear();

        Assert.All(pooled, t => Assert.False(OstrikObject.IsAlive(t)));
        Assert.Empty(scene.Core.behaviorTreePools);
        // Only the clones are destroyed; the template they were made from stays valid.
        Assert.True(scene.Core.bTreeStates[0].IsBehaviorValid());
    }

    [Fact]
    public void A_pool_is_made_once_per_name_and_not_for_nothing()
    {
        // Two templates share one name, so the second adds no pool, and asking for it directly is
        // refused as well. So are a null state and an empty state with a count of 0.
        using var scene = new BTreeScene(BTreeScene.Counting("Stroll"), BTreeScene.Counting("Stroll"));

        Assert.Single(scene.Core.behaviorTreePools!);
        Assert.False(scene.Core.AddBehaviorTreePool(scene.Core.bTreeStates[1], 8));
        Assert.False(scene.Core.AddBehaviorTreePool(null, 8));
        Assert.False(scene.Core.AddBehaviorTreePool(new BTreeState(), 0));
        Assert.Null(scene.Core.GetBTreeState("Nothing"));
    }
}
