/*
 * Checks how composite tasks choose, order and end their children. Most trees come from a compact
 * pattern: Children splits it at the commas and names the parts a, b, c, and Child turns each part
 * into a scripted task. The scene's ticks give the result letters, while Starts reads from the
 * shared TreeLog which children were started and in what order. Starts also clears the log, so it
 * can be asked only once per stretch of ticks.
 */
using System.Linq;
using System.Text.Json.Nodes;
using static Ostrik.Packages.Tests.BehaviorTrees.TreeJson;

namespace Ostrik.Packages.Tests.BehaviorTrees;

public sealed class CompositeTests
{
    // Children a, b, c ... each "results[@priority][^utility]": the letters their updates report in turn.
    [Theory]
    [InlineData("Sequence", "S,S", "S", "a b")]
    [InlineData("Sequence", "RS,F,S", "RF", "a b")]
    [InlineData("Sequence", "S,RRS", "RRS", "a b")]
    [InlineData("Sequence", "", "S", "")]
    [InlineData("Selector", "F,RS,S", "RS", "a b")]
    [InlineData("Selector", "F,F", "F", "a b")]
    [InlineData("Selector", "S,S", "S", "a")]
    [InlineData("Selector", "", "F", "")]
    [InlineData("Parallel", "RS,RRS", "RRS", "a b")]
    [InlineData("Parallel", "RRS,F", "F", "a b")]
    [InlineData("ParallelSelector", "RRF,RS", "RS", "a b")]
    [InlineData("ParallelSelector", "F,F", "F", "a b")]
    [InlineData("PrioritySelector", "F@1,S@3,S@2", "S", "b")]
    [InlineData("PrioritySelector", "F@3,F@1,S@2", "S", "a c")]
    [InlineData("UtilitySelector", "S^1,F^5,S^3", "S", "b c")]
    [InlineData("UtilitySelector", "F^2,F^1", "F", "a b")]
    public void Each_composite_runs_its_children_as_it_should(string composite, string children, string expectedTicks, string expectedStarts)
    {
        // Two rows traced: Sequence "RS,F,S" gives R while a runs, then a succeeds and b fails in
        // the same tick, so the result is "RF" and c never starts. UtilitySelector "S^1,F^5,S^3"
        // tries b with 5 first, which fails, then c with 3, which succeeds, so a is never reached.
        using var scene = new TreeScene(Tree(Task(composite, "root", null, Children(children))));

        var ticks = scene.Ticks(expectedTicks.Length);

        Assert.Equal(expectedTicks, ticks);
        Assert.Equal(expectedStarts, Starts());
        Assert.False(scene.Root.IsRunning);
    }

    [Fact]
    public void A_parallel_ends_its_running_children_when_one_fails()
    {
        using var scene = new TreeScene(Tree(Task("Parallel", "root", null, Scripted("a", "R"), Scripted("b", "RF"), Scripted("c", "R"))));

        Assert.Equal('R', scene.Tick());
        TreeLog.Take();
        Assert.Equal('F', scene.Tick());

        // The failing b ends first, then the parallel ends a and c in child order. c gets no
        // update in this tick, because the failure of b before it already decides the result.
        Assert.Equal("a.update b.update b.end a.end c.end a.complete b.complete c.complete", TreeLog.Take());
    }

    [Fact]
    public void Random_composites_try_every_child_once_per_run_in_a_seeded_order()
    {
        using var scene = new TreeScene(
            Tree(Task("RandomSequence", "root", null, Children("S,S,S,S"))),
            b => b.restartWhenComplete = true);
        // The fixed seed makes the twelve orders the same on every test run, so the check for more
        // than one order cannot fail by chance.
        Random.InitState(7);
        var orders = new System.Collections.Generic.HashSet<string>();

        for (var run = 0; run < 12; run++)
        {
            Assert.Equal('S', scene.Tick());
            var starts = Starts();
            // Sorting the starts hides the order and leaves the real claim: each child ran exactly
            // once in this run.
            Assert.Equal("a b c d", string.Join(' ', starts.Split(' ').Order()));
            orders.Add(starts);
        }

        Assert.True(orders.Count > 1);
        Random.InitState(7);
        using var again = new TreeScene(Tree(Task("RandomSelector", "root", null, Children("F,F,F,S"))));
        Random.InitState(7);
        Assert.Equal('S', again.Tick());
        // Only d succeeds, so whatever the order, the selector keeps trying until d, and d is the
        // last one started.
        Assert.EndsWith("d", Starts());
    }

    [Fact]
    public void A_utility_selector_switches_to_a_child_that_now_weighs_more()
    {
        using var scene = new TreeScene(Tree(
            Task("UtilitySelector", "root", null,
                Scripted("a", "R", new JsonObject { ["utility"] = 2 }),
                Scripted("b", "R", new JsonObject { ["utility"] = Var("want") })),
            ("want", "SharedFloat", 1)));

        Assert.Equal("RR", scene.Ticks(2));
        Assert.Equal("a.start a.update a.update", TreeLog.Take());
        // Raising b from 1 to 3 puts it above a's fixed 2. The next tick ends the running a and
        // starts b, with no abort entry in between.
        scene.Behavior.SetVariableValue("want", 3f);
        Assert.Equal('R', scene.Tick());

        Assert.Equal("a.end b.start b.update", TreeLog.Take());
    }

    /// <summary>
    /// The empty pattern is handled apart because splitting an empty string yields one empty part,
    /// which would become a child instead of none.
    /// </summary>
    internal static JsonObject[] Children(string pattern) =>
        pattern.Length == 0
            ? System.Array.Empty<JsonObject>()
            : pattern.Split(',').Select((c, i) => Child(((char)('a' + i)).ToString(), c)).ToArray();

    /// <summary>
    /// Cuts the pattern from the right, utility first and then priority, so "^" must come after "@"
    /// when both are given. "F@3" gives results "F" and priority 3; a field without its mark is
    /// left out.
    /// </summary>
    private static JsonObject Child(string name, string pattern)
    {
        var fields = new JsonObject();
        var results = pattern;
        var caret = results.IndexOf('^');
        if (caret >= 0)
        {
            fields["utility"] = float.Parse(results[(caret + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            results = results[..caret];
        }
        var at = results.IndexOf('@');
        if (at >= 0)
        {
            fields["priority"] = float.Parse(results[(at + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            results = results[..at];
        }
        return Scripted(name, results, fields);
    }

    /// <summary>The children started since the last call, in order.</summary>
    internal static string Starts()
    {
        var starts = TreeLog.Lines.Where(l => l.EndsWith(".start", System.StringComparison.Ordinal)).Select(l => l[..^6]);
        // The query above is lazy and runs only here, so the join has to come before the log is
        // cleared.
        var text = string.Join(' ', starts);
        TreeLog.Lines.Clear();
        return text;
    }
}
