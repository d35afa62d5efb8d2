/*
 * Runs small behaviour trees, written as JSON, in a town rig and checks what the decorators and
 * actions leave behind. A test builds a resident and starts its tree, mostly through Run, then
 * moves time on itself: RunToEnd steps the player until the tree leaves Running, while the action
 * tests take one or three steps. Results are read afterwards from the behaviour: its status, its
 * shared variables, and the number of runs counted by a ScriptedTask named Child.
 */
using System;
using System.Collections.Generic;
using Ostrik;
using Ostrik.BehaviorTrees;

namespace TownHost.Tests.City;

/// <summary>The repeat decorators and the small actions: events to the owner, copies of shared values, stopping the tree.</summary>
public sealed class UtilityTaskTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own town
    /// and no resident or tree carries over.
    /// </summary>
    private readonly NavTownRig _town = new();

    public void Dispose() => _town.Dispose();

    /// <summary>
    /// The variables are JSON objects separated by commas, without enclosing brackets; the default
    /// is for trees that share none.
    /// </summary>
    private BehaviorTree Run(string node, string variables = "") =>
        _town.Run(_town.Resident("Mia", new Vector3(-5f, 0f, -5f), agent: false), NavTownRig.Tree(node, variables));

    /// <summary>
    /// Needs a ScriptedTask named Child in the tree, because the run count is read from it once the
    /// tree has ended.
    /// </summary>
    private (int runs, TaskStatus result) RunToEnd(BehaviorTree behavior)
    {
        // The limit of 100 makes a tree that never ends fail here instead of hanging the test run.
        Assert.True(_town.Player.StepUntil(() => behavior.ExecutionStatus != TaskStatus.Running, 100));
        var child = (ScriptedTask)behavior.ActiveTree!.FindTask("Child")!;
        return (child.Runs, behavior.ExecutionStatus);
    }

    /// <summary>
    /// With "SFS" and no end condition the failure in the middle is passed over and the last run
    /// decides: Success. A count of -1 sets no limit, so "SSSSF" goes on to its fifth run. With
    /// both flags set, as in the "SSF" row, the first success does not end the loop; the failure
    /// does, after three runs.
    /// </summary>
    [Theory]
    // count, endOnFailure, endOnSuccess, the child's results: runs made, the decorator's result
    [InlineData(3, false, false, "SFS", 3, TaskStatus.Success)]
    [InlineData(3, false, false, "SSF", 3, TaskStatus.Failure)]
    [InlineData(0, false, false, "S", 0, TaskStatus.Inactive)]
    [InlineData(-1, true, false, "SSSSF", 5, TaskStatus.Failure)]
    [InlineData(-1, false, true, "FFFS", 4, TaskStatus.Success)]
    [InlineData(5, true, true, "SSF", 3, TaskStatus.Failure)]
    [InlineData(5, false, true, "FS", 2, TaskStatus.Success)]
    public void Repeater_v2_runs_its_child_while_the_count_and_the_end_conditions_allow(
        int count, bool endOnFailure, bool endOnSuccess, string results, int runs, TaskStatus result)
    {
        // In a $$ string single braces are plain JSON and double braces insert a value. The flags
        // are spelled out because a C# bool prints as "True", which JSON does not accept.
        var behavior = Run($$"""
            { "type": "Repeater_v2", "fields": { "count": {{count}}, "endOnFailure": {{(endOnFailure ? "true" : "false")}}, "endOnSuccess": {{(endOnSuccess ? "true" : "false")}} },
              "children": [ { "type": "ScriptedTask", "name": "Child", "fields": { "results": "{{results}}" } } ] }
            """);

        var (made, status) = RunToEnd(behavior);

        Assert.Equal(runs, made);
        // A decorator whose child never ran reports Inactive, which the tree takes for Failure.
        Assert.Equal(result == TaskStatus.Inactive ? TaskStatus.Failure : result, status);
    }

    [Fact]
    public void Repeater_v2_forgets_its_runs_when_it_ends_so_the_next_entry_counts_afresh()
    {
        // The outer repeater enters the inner one twice, and the inner one runs the child three
        // times per entry, giving 6 runs. An inner count left at 3 after the first entry would
        // break the second.
        var behavior = Run("""
            { "type": "Repeater_v2", "name": "Outer", "fields": { "count": 2 }, "children": [
              { "type": "Repeater_v2", "name": "Inner", "fields": { "count": 3 }, "children": [ { "type": "ScriptedTask", "name": "Child" } ] } ] }
            """);

        var (runs, status) = RunToEnd(behavior);

        Assert.Equal(6, runs);
        Assert.Equal(TaskStatus.Success, status);
        // Read after the tree has ended: the inner count is already back at 0 and its status at
        // Inactive, so the reset comes with the end and does not wait for another entry.
        var inner = (AIs.BTs.Tasks.Decorators.Repeater_v2)behavior.ActiveTree!.FindTask("Inner")!;
        Assert.Equal(0, inner.executionCount);
        Assert.Equal(TaskStatus.Inactive, inner.executionStatus);
    }

    [Fact]
    public void Repeat_until_success_runs_its_child_until_a_run_succeeds()
    {
        // Three failures each cause another run and the fourth result ends the loop, hence 4 runs.
        var behavior = Run("""{ "type": "RepeatUntilSuccess", "children": [ { "type": "ScriptedTask", "name": "Child", "fields": { "results": "FFFS" } } ] }""");

        Assert.Equal((4, TaskStatus.Success), RunToEnd(behavior));
    }

    /// <summary>
    /// Three different types, so an argument delivered in the wrong position shows up in the
    /// comparison.
    /// </summary>
    private const string ArgumentVariables = """
        { "name": "who", "type": "SharedString", "value": "Leo" }, { "name": "mood", "type": "SharedInt", "value": 3 }, { "name": "far", "type": "SharedFloat", "value": 2.5 }
        """;

    /// <summary>
    /// The argument list stops at the first one that is absent or bound to null. Without argument1
    /// nothing is sent even though argument2 is bound; with argument1 and argument3 only "Leo" goes
    /// out.
    /// </summary>
    [Theory]
    [InlineData("\"argument2\": { \"var\": \"mood\" }", new object[0])]
    [InlineData("\"argument1\": { \"var\": null }, \"argument2\": { \"var\": \"mood\" }", new object[0])]
    [InlineData("\"argument1\": { \"var\": \"who\" }, \"argument3\": { \"var\": \"far\" }", new object[] { "Leo" })]
    [InlineData("\"argument1\": { \"var\": \"who\" }, \"argument2\": { \"var\": \"mood\" }", new object[] { "Leo", 3 })]
    [InlineData("\"argument1\": { \"var\": \"who\" }, \"argument2\": { \"var\": \"mood\" }, \"argument3\": { \"var\": \"far\" }", new object[] { "Leo", 3, 2.5f })]
    public void Send_owner_event_sends_the_leading_bound_arguments_to_the_running_behaviour(string arguments, object[] expected)
    {
        var behavior = Run($$"""{ "type": "SendOwnerEvent", "fields": { "eventName": "Greet", {{arguments}} } }""", ArgumentVariables);
        var heard = new List<object?[]>();
        // One listener for each number of arguments, all writing to the same list. Comparing the
        // whole list with a single entry shows that just one of them was called, once, with the
        // right values.
        behavior.RegisterEvent("Greet", () => heard.Add(Array.Empty<object?>()));
        behavior.RegisterEvent("Greet", a => heard.Add(new[] { a }));
        behavior.RegisterEvent("Greet", (a, b) => heard.Add(new[] { a, b }));
        behavior.RegisterEvent("Greet", (a, b, c) => heard.Add(new[] { a, b, c }));

        _town.Player.Step();

        Assert.Equal(TaskStatus.Success, behavior.ExecutionStatus);
        Assert.Equal(new[] { expected }, heard);
    }

    [Fact]
    public void Store_shared_string_copies_into_a_bound_output_and_fails_writing_nothing_into_an_unbound_one()
    {
        const string Variables = """{ "name": "from", "type": "SharedString", "value": "CafeSpot" }, { "name": "to", "type": "SharedString", "value": "" }""";
        var bound = Run("""{ "type": "StoreSharedString", "fields": { "fromString": { "var": "from" }, "toString": { "var": "to" } } }""", Variables);
        // A second resident in the same town, so the one step below drives both trees. Its output
        // has a null variable name and is therefore bound to nothing.
        var unbound = _town.Run(_town.Resident("Ben", new Vector3(5f, 0f, -5f), agent: false), NavTownRig.Tree(
            """{ "type": "StoreSharedString", "name": "Store", "fields": { "fromString": { "var": "from" }, "toString": { "var": null } } }""", Variables));

        _town.Player.Step();

        Assert.Equal(TaskStatus.Success, bound.ExecutionStatus);
        Assert.Equal("CafeSpot", bound.GetVariable("to")!.GetValue());
        Assert.Equal(TaskStatus.Failure, unbound.ExecutionStatus);
        Assert.Equal(string.Empty, unbound.GetVariable("to")!.GetValue());
        // The failing task writes neither the tree's variable nor its own unbound holder.
        Assert.Null(((AIs.BTs.Tasks.StoreSharedString)unbound.ActiveTree!.FindTask("Store")!).toString.Value);
    }

    /// <summary>
    /// The source is null in both rows. Without the default that null is copied; with it the
    /// behaviour's own scenoid is stored instead.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Store_shared_entity_copies_and_with_the_default_value_a_missing_object_is_the_tasks_own(bool useDefault, bool own)
    {
        var behavior = Run(
            $$"""{ "type": "StoreSharedEntity", "fields": { "fromEntity": { "var": "from" }, "toEntity": { "var": "to" }, "useDefaultValue": {{(useDefault ? "true" : "false")}} } }""",
            """{ "name": "from", "type": "SharedScenoid", "value": null }, { "name": "to", "type": "SharedScenoid", "value": null }""");
        // Puts some other object in the target first, so a null found there later proves a write
        // and not an untouched variable.
        behavior.SetVariableValue("to", new Scenoid("Someone"));

        _town.Player.Step();

        Assert.Equal(TaskStatus.Success, behavior.ExecutionStatus);
        Assert.Equal(own ? behavior.scenoid : null, behavior.GetVariable("to")!.GetValue());
    }

    /// <summary>
    /// A paused tree still counts as started, while a stopped one is neither paused nor started.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Stop_owner_btree_stops_or_pauses_the_tree_and_copies_a_bound_restart_flag(bool pause, bool restart)
    {
        var behavior = Run(
            $$"""
            { "type": "Sequence", "children": [
              { "type": "StopOwnerBTree", "fields": { "pauseBehavior": {{(pause ? "true" : "false")}}, "restartBehavior": { "var": "again" } } },
              { "type": "ScriptedTask", "name": "Child" } ] }
            """,
            $$"""{ "name": "again", "type": "SharedBool", "value": {{(restart ? "true" : "false")}} }""");

        // Three steps, so that a Child started on a later frame would also be noticed; the
        // sequence must not get past the stopping action.
        _town.Player.Step(3);

        Assert.Equal(pause, behavior.IsPaused);
        Assert.Equal(pause, behavior.IsStarted);
        Assert.Equal(restart, behavior.restartWhenComplete);
        Assert.Equal(0, ((ScriptedTask)behavior.ActiveTree!.FindTask("Child")!).Runs);
    }
}
