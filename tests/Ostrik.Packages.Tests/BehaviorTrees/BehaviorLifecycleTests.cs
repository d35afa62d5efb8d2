/*
 * Pins down when a behaviour tree starts, pauses, stops, restarts and changes its asset, mostly by
 * comparing the exact order of task callbacks. Scripted tasks report the letters of their pattern
 * in turn, R for running, S for success and F for failure, and write each callback to the static
 * TreeLog. A test sets up a TreeScene, ticks it, and calls TreeLog.Take, which returns the entries
 * and empties the log. Each comparison therefore covers only what happened since the last Take,
 * and leaving one out shifts the next expectation.
 */
using System.Text.Json.Nodes;
using Ostrik.BehaviorTrees;
using static Ostrik.Packages.Tests.BehaviorTrees.TreeJson;

namespace Ostrik.Packages.Tests.BehaviorTrees;

public sealed class BehaviorLifecycleTests
{
    /// <summary>
    /// Task a needs two updates and b never finishes. After one tick a is running; after two, a has
    /// ended and b is running.
    /// </summary>
    private static string TwoSteps() => Tree(Task("Sequence", "root", null, Scripted("a", "RS"), Scripted("b", "R")));

    [Fact]
    public void Starting_awakes_every_task_and_a_finished_tree_ends_or_starts_over()
    {
        using var ending = new TreeScene(Tree(Task("Sequence", "root", null, Scripted("a", "S"), Scripted("b", "S"))), b => b.startWhenEnabled = false);
        // Stopping the tree and emptying the log first makes sure that the awake entries below
        // come from EnableBehavior.
        ending.Behavior.DisableBehavior();
        TreeLog.Take();

        ending.Behavior.EnableBehavior();
        Assert.Equal("a.awake b.awake", TreeLog.Take());
        Assert.Equal('S', ending.Tick());

        Assert.Equal("a.start a.update a.end b.start b.update b.end a.complete b.complete", TreeLog.Take());
        Assert.Equal(TaskStatus.Success, ending.Behavior.ExecutionStatus);
        Assert.False(ending.Manager.IsBehaviorEnabled(ending.Behavior));
        // Ticking a finished tree still reports its last result, but the empty log shows that no
        // task ran.
        Assert.Equal('S', ending.Tick());
        Assert.Equal(string.Empty, TreeLog.Take());

        using var looping = new TreeScene(Tree(Scripted("a", "S")), b => b.restartWhenComplete = true);
        Assert.Equal("SS", looping.Ticks(2));
        // The restart comes at the end of the tick that finished the tree, and the next start
        // waits for the following tick. That is why the log closes with a.restart and the tree
        // counts as Running.
        Assert.Equal("a.start a.update a.end a.restart a.start a.update a.end a.restart", TreeLog.Take());
        Assert.True(looping.Manager.IsBehaviorEnabled(looping.Behavior));
        Assert.Equal(TaskStatus.Running, looping.Behavior.ExecutionStatus);
    }

    [Fact]
    public void A_paused_tree_keeps_its_place_and_a_stopped_one_ends_its_running_tasks()
    {
        using var scene = new TreeScene(TwoSteps());
        Assert.Equal('R', scene.Tick());
        TreeLog.Take();

        scene.Behavior.DisableBehavior(pause: true);
        // Pausing reaches b as well, although b has not started yet.
        Assert.Equal("a.pause b.pause", TreeLog.Take());
        Assert.True(scene.Behavior.IsPaused);
        Assert.False(scene.Manager.IsBehaviorEnabled(scene.Behavior));
        scene.Tick();
        Assert.Equal(string.Empty, TreeLog.Take());

        scene.Behavior.EnableBehavior();
        Assert.Equal("a.resume b.resume", TreeLog.Take());
        Assert.Equal('R', scene.Tick());
        // The missing a.start proves that a went on from its second letter: it succeeds at once
        // and b starts in the same tick.
        Assert.Equal("a.update a.end b.start b.update", TreeLog.Take());

        scene.Behavior.DisableBehavior();
        // Only the running b gets an end, since a had already ended; complete then goes to both
        // tasks.
        Assert.Equal("b.end a.complete b.complete", TreeLog.Take());
        Assert.Equal(TaskStatus.Inactive, scene.Behavior.ExecutionStatus);
        Assert.False(scene.Behavior.IsStarted);
    }

    /// <summary>
    /// With pausing, a goes on without a new start. Without it, a is ended, awoken and started
    /// anew, yet it finishes in one update: the scripted task keeps its place in "RS" across the
    /// stop, so its next letter is S.
    /// </summary>
    [Theory]
    [InlineData(true, "a.pause b.pause", "a.resume b.resume", "a.update a.end b.start b.update")]
    [InlineData(false, "a.end a.complete b.complete", "a.awake b.awake", "a.start a.update a.end b.start b.update")]
    public void Disabling_the_component_pauses_or_ends_the_tree_and_enabling_it_resumes_or_starts_again(bool pauseWhenDisabled, string onDisable, string onEnable, string nextTick)
    {
        using var scene = new TreeScene(TwoSteps(), b =>
        {
            b.pauseWhenDisabled = pauseWhenDisabled;
            b.startWhenEnabled = true;
        });
        scene.Tick();
        TreeLog.Take();

        scene.Behavior.scenoid.SetActive(false);
        Assert.Equal(onDisable, TreeLog.Take());
        scene.Behavior.scenoid.SetActive(true);
        Assert.Equal(onEnable, TreeLog.Take());
        scene.Tick();

        Assert.Equal(nextTick, TreeLog.Take());
    }

    [Fact]
    public void A_behaviour_given_a_template_runs_its_own_copy_and_drops_it_for_the_next_tree()
    {
        using var scene = new TreeScene(TwoSteps());
        var copy = scene.Tree;
        Assert.NotSame(scene.Asset, copy);
        Assert.Same(scene.Asset, scene.Behavior.externalBehavior);
        Assert.Same(scene.Behavior, copy.Runner);
        var next = ExternalBehaviorTree.FromJson(Tree(Scripted("z", "R")), "next");
        var ended = 0;
        scene.Behavior.OnBehaviorEnd += _ => ended++;

        // With this set, assigning the next tree also starts it, which is where z.awake in the log
        // comes from.
        scene.Behavior.startWhenEnabled = true;
        scene.Behavior.externalBehavior = next;

        Assert.Equal(1, ended);
        Assert.False(OstrikObject.IsAlive(copy));
        // No end entries appear because the old tree was never ticked, so none of its tasks had
        // started.
        Assert.Equal("a.complete b.complete z.awake", TreeLog.Take());
        Assert.Equal('R', scene.Tick());
        Assert.True(OstrikObject.IsAlive(scene.Asset));
    }

    [Fact]
    public void An_instance_runs_in_one_behaviour_at_a_time()
    {
        using var scene = new TreeScene(TwoSteps());
        // An instance made by hand is run as it is, not copied again, so two behaviours can
        // compete for it. The later assignment takes it over and stops the first behaviour.
        var instance = scene.Asset.Instantiate();
        var first = new Scenoid("First").AddComponent<BehaviorTree>();
        var second = new Scenoid("Second").AddComponent<BehaviorTree>();
        first.externalBehavior = instance;
        Assert.True(first.IsStarted);

        second.externalBehavior = instance;

        Assert.False(first.IsStarted);
        Assert.True(second.IsStarted);
        Assert.Same(second, instance.Runner);
        Assert.Same(second, instance.Root!.Owner);
        OstrikObject.DestroyImmediate(instance);
        Assert.False(second.IsStarted);
    }

    [Fact]
    public void A_task_that_throws_is_reported_with_its_path_and_fails_while_other_trees_go_on()
    {
        using var scene = new TreeScene(Tree(Task("Selector", "root", null,
            Scripted("boom", "S", new JsonObject { ["throwOnUpdate"] = true }),
            Scripted("after", "S"))));
        var other = new Scenoid("Other").AddComponent<BehaviorTree>();
        other.externalBehavior = ExternalBehaviorTree.FromJson(Tree(Scripted("o", "R")), "other");

        Assert.Equal('S', scene.Tick());

        var error = Assert.Single(scene.Log.Errors);
        // The path names the parent, the task and its zero-based place among its siblings, so
        // root/boom[0] is the first child of root.
        Assert.StartsWith("#BT# Tests/Trees/test.tree.json: root/boom[0]: OnUpdate raised: System.InvalidOperationException: scripted failure", error, System.StringComparison.Ordinal);
        // The exception counts as a failure of boom, so the selector moves on to the next child
        // within the same tick and succeeds there.
        Assert.Contains("boom.end after.start", TreeLog.Take(), System.StringComparison.Ordinal);
        Assert.Equal(TaskStatus.Running, other.ActiveTree!.Root!.Status);
    }

    [Fact]
    public void A_manager_of_its_own_steps_its_trees_once_per_frame_and_a_wait_takes_its_frames()
    {
        // 0.1 s is six frames of the test player.
        using var scene = new TreeScene(
            Tree(Task("Sequence", "root", null, Task("Wait", "wait", new JsonObject { ["waitTime"] = 0.1 }), Scripted("a", "R"))),
            mode: UpdateMode.EveryFrame);
        var started = -1;

        for (var frame = 1; frame <= 10 && started < 0; frame++)
        {
            scene.Player.Step();
            if (TreeLog.Lines.Contains("a.start"))
                started = frame;
        }

        // The wait begins on frame 1 and needs six frames to pass, so a starts on frame 7. The
        // loop's limit of ten frames leaves started at -1 if that never happens.
        Assert.Equal(7, started);
        scene.Manager.updateMode = UpdateMode.Manual;
        TreeLog.Take();
        scene.Player.Step();
        Assert.Equal(string.Empty, TreeLog.Take());
    }

    [Fact]
    public void The_running_tasks_are_listed_parents_first()
    {
        using var scene = new TreeScene(TwoSteps());
        scene.Ticks(2);
        var running = new System.Collections.Generic.List<TreeTask>();

        scene.Behavior.GetRunningTasks(running);

        // Task a ended in the second tick, so only the root and its current child, at index 1, are
        // listed.
        Assert.Equal(new[] { "root", "b" }, running.ConvertAll(t => t.DisplayName));
        Assert.Equal("root/b[1]", running[1].GetPath());
        Assert.Equal(1, ((CompositeTask)scene.Root).CurrentChildIndex);
    }
}
