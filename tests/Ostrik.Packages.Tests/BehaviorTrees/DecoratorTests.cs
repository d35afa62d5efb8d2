/*
 * Checks how decorators reshape the result of a single child and how often they run it. The child
 * is a scripted task whose letters are used up across its runs, the last one repeating. Result
 * letters come from ticking the scene, run counts from the a.start entries in the shared TreeLog.
 */
using System.Linq;
using System.Text.Json.Nodes;
using static Ostrik.Packages.Tests.BehaviorTrees.TreeJson;

namespace Ostrik.Packages.Tests.BehaviorTrees;

public sealed class DecoratorTests
{
    /// <summary>
    /// A repeating decorator makes at most one run per tick. For count 3 and child "SF", the second
    /// run fails but the tick still gives R, and the third ends with S; with endOnFailure that
    /// second run ends it with F. A count of 0 succeeds without starting the child.
    /// </summary>
    [Theory]
    [InlineData("Inverter", "{}", "S", "F", 1)]
    [InlineData("Inverter", "{}", "F", "S", 1)]
    [InlineData("Inverter", "{}", "RS", "RF", 1)]
    [InlineData("ReturnSuccess", "{}", "F", "S", 1)]
    [InlineData("ReturnFailure", "{}", "RS", "RF", 1)]
    [InlineData("UntilSuccess", "{}", "FFS", "RRS", 3)]
    [InlineData("UntilFailure", "{}", "SSF", "RRS", 3)]
    [InlineData("Repeater", """{ "count": 3 }""", "S", "RRS", 3)]
    [InlineData("Repeater", """{ "count": 2 }""", "RS", "RRS", 2)]
    [InlineData("Repeater", """{ "count": 3, "endOnFailure": true }""", "SF", "RF", 2)]
    [InlineData("Repeater", """{ "count": 3 }""", "SF", "RRS", 3)]
    [InlineData("Repeater", """{ "count": 0 }""", "S", "S", 0)]
    [InlineData("Repeater", """{ "repeatForever": true }""", "S", "RRRRR", 5)]
    public void Each_decorator_shapes_its_child_as_it_should(string decorator, string fields, string child, string expectedTicks, int expectedRuns)
    {
        using var scene = new TreeScene(Tree(Task(decorator, "root", (JsonObject)JsonNode.Parse(fields)!, Scripted("a", child))));

        Assert.Equal(expectedTicks, scene.Ticks(expectedTicks.Length));
        Assert.Equal(expectedRuns, TreeLog.Lines.Count(l => l == "a.start"));
    }

    [Fact]
    public void A_cooldown_fails_at_once_until_its_time_has_passed_since_the_child_finished()
    {
        // 0.1 s is six frames of the test player.
        using var scene = new TreeScene(
            Tree(Task("Cooldown", "root", new JsonObject { ["duration"] = 0.1 }, Scripted("a", "S"))),
            b => b.restartWhenComplete = true);
        var letters = new System.Text.StringBuilder();

        for (var frame = 0; frame < 8; frame++)
        {
            letters.Append(scene.Tick());
            scene.Player.Step();
        }

        // Success in frame 0 blocks frames 1 to 5; by frame 6 six steps have passed and the child
        // runs again. Blocked ticks never start it, hence two starts.
        Assert.Equal("SFFFFFSF", letters.ToString());
        Assert.Equal(2, TreeLog.Lines.Count(l => l == "a.start"));
    }
}
