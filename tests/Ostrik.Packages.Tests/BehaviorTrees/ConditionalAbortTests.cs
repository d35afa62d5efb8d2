/*
 * Shows when a change in a condition interrupts a task that is already running, for each abortType
 * of the sequence holding the condition. The entry "c?" in the log marks each time condition c is
 * evaluated, so the logs show both who is interrupted and which conditions are asked again. Every
 * test first ticks the tree into a steady running state, then flips a shared variable, and
 * compares the log of the next tick.
 */
using System.Text.Json.Nodes;
using static Ostrik.Packages.Tests.BehaviorTrees.TreeJson;

namespace Ostrik.Packages.Tests.BehaviorTrees;

public sealed class ConditionalAbortTests
{
    /// <summary>
    /// With Self or Both, the first "c?" notices the change and a is aborted; the sequence then
    /// starts over, and the second "c?" makes it fail. With None or LowerPriority the condition is
    /// not asked while a runs, so a goes on although the flag is false.
    /// </summary>
    [Theory]
    [InlineData("Self", "F", "c? a.abort a.end c? a.complete")]
    [InlineData("Both", "F", "c? a.abort a.end c? a.complete")]
    [InlineData("None", "R", "a.update")]
    [InlineData("LowerPriority", "R", "a.update")]
    public void A_self_abort_ends_the_running_child_on_the_tick_the_condition_changes(string abort, string expected, string expectedLog)
    {
        using var scene = new TreeScene(Tree(
            Task("Sequence", "root", new JsonObject { ["abortType"] = abort }, Flag("c", "go"), Scripted("a", "R")),
            ("go", "SharedBool", true)));
        Assert.Equal('R', scene.Tick());
        Assert.Equal("c? a.start a.update", TreeLog.Take());

        scene.Behavior.SetVariableValue("go", false);

        Assert.Equal(expected[0], scene.Tick());
        Assert.Equal(expectedLog, TreeLog.Take());
    }

    /// <summary>
    /// LowerPriority and Both ask c on every tick while the later branch b runs, even when nothing
    /// has changed. Once c turns true, b is aborted and the selector enters the wanted branch,
    /// asking c again on the way. Self and None leave b alone.
    /// </summary>
    [Theory]
    [InlineData("LowerPriority", "c? b.update", "c? b.abort b.end c? a.start a.update")]
    [InlineData("Both", "c? b.update", "c? b.abort b.end c? a.start a.update")]
    [InlineData("Self", "b.update", "b.update")]
    [InlineData("None", "b.update", "b.update")]
    public void A_lower_priority_abort_ends_a_later_branch_when_the_condition_changes(string abort, string expectedWhileSame, string expectedLog)
    {
        using var scene = new TreeScene(Tree(
            Task("Selector", "root", null,
                Task("Sequence", "wanted", new JsonObject { ["abortType"] = abort }, Flag("c", "go"), Scripted("a", "R")),
                Scripted("b", "R")),
            ("go", "SharedBool", false)));
        Assert.Equal('R', scene.Tick());
        Assert.Equal("c? b.start b.update", TreeLog.Take());
        Assert.Equal('R', scene.Tick());
        Assert.Equal(expectedWhileSame, TreeLog.Take());

        scene.Behavior.SetVariableValue("go", true);

        Assert.Equal('R', scene.Tick());
        Assert.Equal(expectedLog, TreeLog.Take());
    }

    [Fact]
    public void An_inverted_condition_is_watched_through_its_inverter()
    {
        // The condition sits one level below the sequence, under the inverter. While busy is false
        // the inverter succeeds and a runs; setting it to true makes the sequence fail.
        using var scene = new TreeScene(Tree(
            Task("Sequence", "root", new JsonObject { ["abortType"] = "Self" }, Task("Inverter", "not", null, Flag("c", "busy")), Scripted("a", "R")),
            ("busy", "SharedBool", false)));
        Assert.Equal("RR", scene.Ticks(2));
        TreeLog.Take();

        scene.Behavior.SetVariableValue("busy", true);

        Assert.Equal('F', scene.Tick());
        Assert.Equal("c? a.abort a.end c? a.complete", TreeLog.Take());
    }

    [Fact]
    public void A_lower_priority_branch_asks_again_only_its_conditions_in_their_order()
    {
        using var scene = new TreeScene(Tree(
            Task("Selector", "root", null,
                Task("Sequence", "wanted", new JsonObject { ["abortType"] = "LowerPriority" },
                    Scripted("x", "S"), Flag("c1", "one"), Flag("c2", "two"), Scripted("a", "R")),
                Scripted("b", "R")),
            ("one", "SharedBool", true),
            ("two", "SharedBool", false)));
        Assert.Equal('R', scene.Tick());
        Assert.Equal("x.start x.update x.end c1? c2? b.start b.update", TreeLog.Take());
        Assert.Equal('R', scene.Tick());
        // Only the conditions are asked again; x, an ordinary task of the same branch, must not
        // run just to check whether the branch is wanted.
        Assert.Equal("c1? c2? b.update", TreeLog.Take());

        scene.Behavior.SetVariableValue("two", true);

        Assert.Equal('R', scene.Tick());
        // Once c2 has changed, the branch is entered from its beginning, so x runs again and both
        // conditions are asked a second time before a starts.
        Assert.Equal("c1? c2? b.abort b.end x.start x.update x.end c1? c2? a.start a.update", TreeLog.Take());
    }
}
