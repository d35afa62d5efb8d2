/*
 * Checks how tree documents are read, reported on and written back. Large makes a big valid
 * document for the round trip; the other tests feed small ones with a single fault. A bad node or
 * variable must give one error line while the rest of the tree stays usable, and a text that is no
 * tree document at all must throw. Tests that need to see a tree run it in a TreeScene, whose log
 * capture is open before the document is read.
 */
using System.Linq;
using System.Text.Json.Nodes;
using Ostrik.BehaviorTrees;
using static Ostrik.Packages.Tests.BehaviorTrees.TreeJson;

namespace Ostrik.Packages.Tests.BehaviorTrees;

public sealed class TreeDocumentTests
{
    // Root and a parallel over 9 repeaters, each over a selector of 4 sequences of 5 nodes: 2 + 9 × 22 = 200.
    private static string Large()
    {
        var repeaters = new JsonObject[9];
        for (var r = 0; r < repeaters.Length; r++)
        {
            var groups = new JsonObject[4];
            for (var g = 0; g < groups.Length; g++)
            {
                // Groups 0 and 2 get "Self", 1 and 3 get "None", so the document carries both
                // values of the enum field.
                groups[g] = Task("Sequence", $"g{r}{g}", new JsonObject { ["abortType"] = g % 2 == 0 ? "Self" : "None" },
                    Task("CompareSharedInt", "count", new JsonObject { ["variable"] = Var("count"), ["compareTo"] = g, ["operation"] = "GreaterOrEqual" }),
                    Task("Wait", null, new JsonObject { ["waitTime"] = Var("idle"), ["randomWait"] = g == 3 }),
                    Task("SetSharedVector3", "aim", new JsonObject { ["variable"] = Var("target"), ["value"] = new JsonArray(1, 2.5, -3) }),
                    Task("SendEvent", "tell", new JsonObject { ["eventName"] = "Ping", ["argument1"] = new JsonObject { ["type"] = "SharedString", ["value"] = "x" }, ["argument2"] = Var(null) }));
            }
            repeaters[r] = Task("Repeater", $"r{r}", new JsonObject { ["count"] = r + 1 }, Task("Selector", null, null, groups));
        }
        // The last variable has a null value, so the round trip also covers a variable declared
        // without one.
        return Tree(Task("Selector", "Root", null, Task("Parallel", "all", null, repeaters)),
            ("count", "SharedInt", 2), ("idle", "SharedFloat", 0.5), ("target", "SharedVector3", new JsonArray(0, 1, 0)), ("name", "SharedString", null));
    }

    [Fact]
    public void A_tree_of_200_nodes_round_trips_through_its_document()
    {
        using var scene = new TreeScene(Large());

        // The comparison is between two outputs of the writer, not with the input text, so
        // formatting and left-out defaults in the input do not matter.
        var written = scene.Asset.ToJson();
        var again = ExternalBehaviorTree.FromJson(written, "again");
        // Init comes before the task list is read.
        again.Init();

        Assert.Equal(written, again.ToJson());
        Assert.Equal(200, scene.Asset.TaskCount);
        Assert.Equal(200, again.Tasks.Count);
        // Compared in sequence, so a node that changed its place, name or type fails the test even
        // when the count is right.
        Assert.Equal(
            scene.Tree.Tasks.Select(t => (t.GetType(), t.DisplayName, t.GetPath())),
            again.Tasks.Select(t => (t.GetType(), t.DisplayName, t.GetPath())));
        // The last Wait sits in group 3, where Large sets randomWait to true; the first one would
        // have false. Its waitTime must be the tree's own variable object, not one with an equal
        // value.
        var wait = again.Tasks.OfType<Wait>().Last();
        Assert.Same(again.GetVariable("idle"), wait.waitTime);
        Assert.True(wait.randomWait.Value);
        Assert.Equal(new Vector3(1, 2.5f, -3), again.Tasks.OfType<SetSharedVector3>().First().value.Value);
        Assert.Equal(CompareOperation.GreaterOrEqual, again.Tasks.OfType<CompareSharedInt>().First().operation);
        // Bound to a null variable name, argument2 comes back as a null reference and not as an
        // empty variable.
        Assert.True(again.Tasks.OfType<SendEvent>().First().argument2 is null);
        Assert.Empty(scene.Log.Errors);
    }

    [Fact]
    public void A_document_written_by_hand_reads_with_comments_and_a_default_name()
    {
        // The text has a comment and trailing commas, which strict JSON forbids.
        var tree = ExternalBehaviorTree.FromJson("""
            {
              // the tree's name comes from the file when the document has none
              "root": { "type": "Wait", "fields": { "waitTime": 3, }, },
            }
            """, "Assets/BTrees/Stroll.tree.json");

        // The folder and the whole ".tree.json" ending are dropped:
        // "Assets/BTrees/Stroll.tree.json" gives "Stroll".
        Assert.Equal("Stroll", tree.TreeName);
        Assert.Equal("Stroll", tree.name);
        tree.Init();
        // A node without a name shows its type instead.
        Assert.Equal("Wait", tree.Root!.DisplayName);
        Assert.Equal(3f, ((Wait)tree.Root).waitTime.Value);
    }

    /// <summary>
    /// Each case is one faulty node and the message it must give. The path starts at the root's
    /// name, then the node's name, or its type if it has none, then its zero-based child index: the
    /// FlagCondition named "c" gives "Root/c[0]".
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Nope" }""", "Root/Nope[0]: unknown task type 'Nope'")]
    [InlineData("""{ "type": "ScriptedTask", "name": "a", "fields": { "bogus": 1 } }""", "Root/a[0]: field bogus: ScriptedTask has no such field")]
    [InlineData("""{ "type": "FlagCondition", "name": "c", "fields": { "flag": { "var": "speed" } } }""", "Root/c[0]: field flag: variable 'speed' is a SharedFloat, the field takes a SharedBool")]
    [InlineData("""{ "type": "FlagCondition", "name": "c", "fields": { "flag": { "var": "gone" } } }""", "Root/c[0]: field flag: no variable 'gone' in the tree")]
    [InlineData("""{ "type": "ScriptedTask", "name": "a", "fields": { "results": 5 } }""", "Root/a[0]: field results: 5 does not fit a String")]
    [InlineData("""{ "type": "Wait", "fields": { "waitTime": "long" } }""", "Root/Wait[0]: field waitTime: \"long\" does not fit a SharedFloat")]
    [InlineData("""{ "type": "Sequence", "fields": { "abortType": "Sideways" } }""", "Root/Sequence[0]: field abortType: \"Sideways\" does not fit a AbortType")]
    [InlineData("""{ "type": "Inverter", "name": "not" }""", "Root/not[0]: Inverter takes 1 child, not 0")]
    [InlineData("""{ "type": "Wait", "children": [ { "type": "Idle" } ] }""", "Root/Wait[0]: Wait takes no children")]
    public void A_bad_node_is_reported_with_its_address_path_and_field_and_runs_as_a_failing_node(string node, string expected)
    {
        // "speed" is declared so that the third case finds a variable of the wrong type and the
        // fourth finds none. The fallback behind the bad node shows whether the selector moves on.
        var json = Tree(Task("Selector", "Root", null, (JsonObject)JsonNode.Parse(node)!, Scripted("fallback", "S")),
            ("speed", "SharedFloat", 1));

        using var scene = new TreeScene(json);

        // Exactly one error: the scene both reads the asset and runs a copy of it, and the copy
        // must not report the fault again.
        Assert.Equal("#BT# " + TreeScene.Address + ": " + expected, Assert.Single(scene.Log.Errors));
        Assert.Equal('S', scene.Tick());
        Assert.Equal("fallback", CompositeTests.Starts());
        // The selector's S comes from the fallback; the bad node itself must have been run and
        // have failed.
        Assert.Equal(TaskStatus.Failure, ((ParentTask)scene.Root).GetChild(0).Status);
    }

    [Fact]
    public void A_bad_node_is_written_back_as_it_was_read()
    {
        // Fields and children under an unknown type have nothing to be checked against, yet they
        // must not be lost on writing.
        var bad = """{ "type": "Nope", "fields": { "x": [ 1, 2 ] }, "children": [ { "type": "Idle" } ] }""";
        using var scene = new TreeScene(Tree(Task("Selector", "Root", null, (JsonObject)JsonNode.Parse(bad)!)));

        var again = JsonNode.Parse(scene.Asset.ToJson())!["root"]!["children"]![0]!;

        // DeepEquals compares the structure, so white space in the text does not count.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(bad), again));
        // The root and the bad node; the Idle below the bad node is not counted.
        Assert.Equal(2, scene.Asset.TaskCount);
    }

    /// <summary>
    /// In the last case the missing name leaves a gap in the message, hence "variable :".
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "speed", "type": "SharedNope" }""", "variable speed: unknown variable type 'SharedNope'")]
    [InlineData("""{ "name": "speed", "type": "SharedFloat", "value": "fast" }""", "variable speed: \"fast\" does not fit a SharedFloat")]
    [InlineData("""{ "type": "SharedFloat" }""", "variable : a variable needs a name")]
    public void A_bad_variable_is_reported_and_left_out(string variable, string expected)
    {
        var json = $$"""{ "name": "T", "variables": [ {{variable}} ], "root": { "type": "Idle" } }""";
        // Opened before the document is read, since reading is what logs the error.
        using var log = new Ostrik.Testing.LogCapture();

        var tree = ExternalBehaviorTree.FromJson(json, "Tests/bad.tree.json");

        Assert.Equal("#BT# Tests/bad.tree.json: " + expected, Assert.Single(log.Errors));
        // A bad value drops the whole variable, even where its type is known; it does not stay
        // with a default value.
        Assert.Empty(tree.GetAllVariables());
    }

    /// <summary>
    /// "[]" is valid JSON but no object, while "not json" already fails in the parser, which is why
    /// two exception types are accepted.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("not json")]
    public void A_text_that_is_no_tree_document_is_refused(string text)
    {
        var e = Record.Exception(() => ExternalBehaviorTree.FromJson(text, "x"));
        // When nothing is thrown, e is null, the pattern does not match and the test fails.
        Assert.True(e is System.FormatException or System.Text.Json.JsonException, e?.GetType().Name);
    }
}
