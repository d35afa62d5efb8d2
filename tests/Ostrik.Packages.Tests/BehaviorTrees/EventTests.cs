/*
 * Plays small trees in a TreeScene and checks how named events get in and out of them. Events sent
 * on the behaviour must reach a waiting HasReceivedEvent task, and a SendEvent task must reach
 * handlers registered on the behaviour. The last test follows the start, restart and end
 * callbacks. The scene ticks by hand, so each test decides exactly which tick sees an event.
 */
using System.Text.Json.Nodes;
using static Ostrik.Packages.Tests.BehaviorTrees.TreeJson;

namespace Ostrik.Packages.Tests.BehaviorTrees;

public sealed class EventTests
{
    /// <summary>
    /// The sequence gets to "reply" only after "heard" succeeds. The variables start at "-", -1 and
    /// -1, values no test sends, so an untouched variable can be told from a stored argument.
    /// </summary>
    private static string Listener() => Tree(
        Task("Sequence", "root", null,
            Task("HasReceivedEvent", "heard", new JsonObject
            {
                ["eventName"] = "Greet",
                ["storedValue1"] = Var("a"),
                ["storedValue2"] = Var("b"),
                ["storedValue3"] = Var("c"),
            }),
            Scripted("reply", "S")),
        ("a", "SharedString", "-"),
        ("b", "SharedInt", -1),
        ("c", "SharedFloat", -1));

    [Theory]
    [InlineData(0, "-", -1, -1f)]
    [InlineData(1, "hi", -1, -1f)]
    [InlineData(2, "hi", 2, -1f)]
    [InlineData(3, "hi", 2, 0.5f)]
    public void An_event_with_zero_to_three_arguments_reaches_a_has_received_event_task(int count, string a, int b, float c)
    {
        // Without an event the condition fails and ends the run, so the tree has to restart to be
        // still listening when the event is sent.
        using var scene = new TreeScene(Listener(), t => t.restartWhenComplete = true);
        Assert.Equal("FF", scene.Ticks(2));
        Assert.Equal(string.Empty, CompositeTests.Starts());

        switch (count)
        {
            case 0:
                scene.Behavior.SendEvent("Greet");
                break;
            case 1:
                scene.Behavior.SendEvent("Greet", "hi");
                break;
            case 2:
                // 2L is a long and 0.5 a double, while the variables are a SharedInt and a
                // SharedFloat; storing them has to convert.
                scene.Behavior.SendEvent("Greet", "hi", 2L);
                break;
            default:
                scene.Behavior.SendEvent("Greet", "hi", 2L, 0.5);
                break;
        }

        // The event counts for one tick: S with it, then F again after the restart.
        Assert.Equal("SF", scene.Ticks(2));
        Assert.Equal("reply", CompositeTests.Starts());
        // Variables beyond the arguments sent keep their start value, and the stored ones survive
        // the restart. With count 1, a is "hi" and b is still -1.
        Assert.Equal(a, scene.Behavior.GetVariable("a")!.GetValue());
        Assert.Equal(b, scene.Behavior.GetVariable("b")!.GetValue());
        Assert.Equal(c, scene.Behavior.GetVariable("c")!.GetValue());
    }

    [Fact]
    public void Another_event_name_and_a_tree_that_ended_hear_nothing()
    {
        // No restart here, so the F of the first tick ends the tree and the later "Greet" finds no
        // listener.
        using var scene = new TreeScene(Listener());
        scene.Behavior.SendEvent("Wave", "x");
        Assert.Equal('F', scene.Tick());

        scene.Behavior.SendEvent("Greet", "late");

        Assert.Equal("-", scene.Behavior.GetVariable("a")!.GetValue());
    }

    [Fact]
    public void A_send_event_task_sends_the_leading_bound_arguments_to_its_owner()
    {
        // The unbound argument2 cuts the list short: argument3 is bound, yet only the 7 is sent.
        using var scene = new TreeScene(Tree(
            Task("Sequence", "root", null,
                Task("SendEvent", "tell", new JsonObject
                {
                    ["eventName"] = "Ping",
                    ["argument1"] = new JsonObject { ["type"] = "SharedInt", ["value"] = 7 },
                    ["argument2"] = Var(null),
                    ["argument3"] = Var("word"),
                })),
            ("word", "SharedString", "unused")));
        object? got = null;
        var calls = 0;
        scene.Behavior.RegisterEvent("Ping", a =>
        {
            got = a;
            calls++;
        });
        // Adding 100 makes a call to the two-argument handler show up in the count, which must
        // stay at 1.
        scene.Behavior.RegisterEvent("Ping", (_, _) => calls += 100);

        Assert.Equal('S', scene.Tick());

        Assert.Equal(7, got);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Lifecycle_events_tell_start_restart_and_end()
    {
        var heard = new System.Collections.Generic.List<string>();
        // "RS" gives R, S and then S again, because the last letter repeats across runs. Three
        // ticks therefore complete the tree twice. The handlers are attached in the setup
        // callback, as the tree has already started when the constructor returns.
        using var scene = new TreeScene(Tree(Scripted("a", "RS")), b =>
        {
            b.restartWhenComplete = true;
            b.OnBehaviorStart += t => heard.Add("start " + t.TreeName);
            b.OnBehaviorRestart += t => heard.Add("restart " + t.TreeName);
            b.OnBehaviorEnd += t => heard.Add("end " + t.TreeName);
        });

        scene.Ticks(3);
        scene.Behavior.DisableBehavior();

        Assert.Equal(new[] { "start Test", "restart Test", "restart Test", "end Test" }, heard);
    }
}
