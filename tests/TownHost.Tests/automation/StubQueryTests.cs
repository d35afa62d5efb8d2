/*
 * Checks the stub's element search and its tree dump against the scene that StubRig builds. Is,
 * Name and Step make JSON fragments, Query joins them into a request, and Find sends it and turns
 * the answered ids back into fixture keys, so that expectations read as names. Two tables drive
 * the valid and the malformed queries; the remaining tests cover the id cache, regex failures and
 * the nested dump. xUnit creates a new instance, and so a new rig, for each test case, so cache
 * counts and moved objects do not carry over.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrik.UI;

namespace TownHost.Tests.Automation;

public sealed class StubQueryTests : IDisposable
{
    private readonly StubRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The arguments are spliced in as raw JSON. An index or depth left out is sent as an explicit
    /// null, and empty predicates give a step that matches whatever it visits.
    /// </summary>
    private static string Step(string predicates, string index = "null", string depth = "null") =>
        $$"""{"predicates": [{{predicates}}], "index": {{index}}, "depth": {{depth}}}""";

    /// <summary>
    /// The value is raw JSON too, so a string needs its own quotes ("\"red\"") while true, 5 and
    /// null go in bare; Name adds the quotes itself.
    /// </summary>
    private static string Is(string name, string op, string value) => $$"""{"name": "{{name}}", "operator": "{{op}}", "value": {{value}}}""";

    private static string Name(string value) => Is("name", "==", $"\"{value}\"");

    private string Query(string? root, params string[] steps) =>
        $$"""{"root_id": {{(root is null ? "null" : _rig.Id(root).ToString(System.Globalization.CultureInfo.InvariantCulture))}}, "path": [{{string.Join(",", steps)}}]}""";

    /// <summary>The fixture keys of the elements a query answers, in order.</summary>
    private string[] Find(string? root, params string[] steps)
    {
        // Keys are used because four objects share the name "Item". The list leaves out some of
        // the fixture, such as "CamBox" and "Typed": a query that matches one of those fails in
        // the byId lookup below, so add its key here first.
        var keys = new[] { "Main Camera", "Cube", "Canvas", "Panel", "Title", "A", "B", "C", "Status", "Button", "Label", "Toggle", "Input", "Disabled", "RootItem", "Offscreen", "Photo" };
        var byId = keys.ToDictionary(k => _rig.Id(k), k => k);
        var ids = (List<object?>)_rig.Ok("get_element_ids", Query(root, steps))!;
        return ids.Select(id => byId[(int)id!]).ToArray();
    }

    /// <summary>
    /// Rows hold the root key (null for the whole scene), the steps and the expected keys in order.
    /// A non-negative index counts on across levels: below Panel, 2 passes A and B on the first
    /// level and reaches C on the next, and 3 runs out. The "pressed" row shows that a button's
    /// override sprite hides its own "badge". "Offscreen" sits 700 units right of the centre at
    /// scale 2, so its left edge is at 500 + 1400 - 100 = 1800 pixels on a 1000-pixel screen.
    /// </summary>
    public static TheoryData<string?, string[], string[]> Queries => new()
    {
        // Depth 1 stays among the roots; no depth searches the whole scene breadth-first.
        { null, new[] { Step(Name("Item"), depth: "1") }, new[] { "RootItem" } },
        { null, new[] { Step(Name("Item")) }, new[] { "RootItem", "A", "B", "C" } },
        { "Panel", new[] { Step(Name("Item")) }, new[] { "A", "B", "C" } },
        { "Panel", new[] { Step(Name("Item"), depth: "1") }, new[] { "A", "B" } },
        // Index 0 is the first match; the search stops at the first level that gave one.
        { "Panel", new[] { Step(Name("Item"), index: "0") }, new[] { "A" } },
        { null, new[] { Step(Name("Item"), index: "0") }, new[] { "RootItem" } },
        // Index -1 is the last match of the first level that has any.
        { "Panel", new[] { Step(Name("Item"), index: "-1") }, new[] { "B" } },
        { "Panel", new[] { Step(Name("Item"), index: "2") }, new[] { "C" } },
        { "Panel", new[] { Step(Name("Item"), index: "3") }, Array.Empty<string>() },
        { "Panel", new[] { Step(Name("Item"), index: "-4") }, Array.Empty<string>() },
        { "Panel", new[] { Step(Name("Item"), depth: "0") }, Array.Empty<string>() },
        { "Panel", new[] { Step(Is("name", "!=", "\"Item\""), depth: "1") }, new[] { "Title", "Status" } },
        { "Panel", new[] { Step(string.Empty, depth: "1") }, new[] { "Title", "A", "B", "Status" } },
        // Each step searches below the previous step's matches.
        { null, new[] { Step(Name("Canvas")), Step(Name("Status")) }, new[] { "Status" } },
        { null, new[] { Step(Name("Canvas"), depth: "1"), Step(Name("Item"), index: "0", depth: "2") }, new[] { "A" } },
        { null, new[] { Step(Name("Button")), Step(Name("Status")) }, Array.Empty<string>() },
        { null, Array.Empty<string>(), Array.Empty<string>() },
        // Other attributes; equality keeps types apart, so 1 is not true.
        { null, new[] { Step(Is("text", "~=", "\"^WELCOME\"")) }, new[] { "Title" } },
        { null, new[] { Step(Is("text", "~=", "\"就\"")) }, new[] { "Status" } },
        { null, new[] { Step(Is("checked", "==", "true")) }, new[] { "Toggle" } },
        { null, new[] { Step(Is("enabled", "==", "false")) }, new[] { "Disabled" } },
        { null, new[] { Step(Is("texture", "==", "\"pressed\"")) }, new[] { "Button" } },
        { null, new[] { Step(Is("tag", "==", "\"MainCamera\"")) }, new[] { "Main Camera" } },
        { "Panel", new[] { Step(Is("visible", "==", "1")) }, Array.Empty<string>() },
        { "Canvas", new[] { Step(Is("visible", "==", "false"), depth: "1") }, new[] { "Offscreen" } },
        { "Panel", new[] { Step(Name("Item") + "," + Is("visible", "==", "true"), depth: "1") }, new[] { "A", "B" } },
        // An operator the stub does not know fails its predicate.
        { "Panel", new[] { Step(Is("name", "<>", "\"Item\"")) }, Array.Empty<string>() },
    };

    /// <summary>
    /// The arrays are compared element by element, so the right matches in the wrong order fail as
    /// well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Queries))]
    public void Path_queries_search_breadth_first_below_each_step(string? root, string[] steps, string[] expected) =>
        Assert.Equal(expected, Find(root, steps));

    [Fact]
    public void Answered_ids_are_cached_and_found_again_after_the_objects_move()
    {
        Assert.Equal(new[] { "Status" }, Find(null, Step(Name("Status"))));
        // One answered element gives one entry: the objects the search merely walked past are not
        // counted.
        Assert.Equal(1, _rig.Server.CachedElementCount);

        // After the move the old id must still resolve, and a search below the new parent must see
        // the current hierarchy.
        _rig["Status"].transform.SetParent(_rig["Button"].transform, false);
        Assert.Equal("就绪", _rig.Ok("get_text", $$"""{"elem_id": {{_rig.Id("Status")}}}"""));
        Assert.Equal(new[] { "Status" }, Find("Button", Step(Name("Status"))));
    }

    /// <summary>
    /// Rows pair a query with its exact message. An explicit null is accepted for index and depth,
    /// but a missing key is refused, as the "depth" row shows. The last row skips Query2 because it
    /// needs a request without root_id.
    /// </summary>
    public static TheoryData<string, string> BadQueries => new()
    {
        { Query2(Step(Is("name", "~=", "5"))), "regex with type=System.Int32 value=5 is illegal" },
        { Query2(Step(Is("name", "~=", "null"))), "regex with type=null value=null is illegal" },
        { Query2(Step(Is("visible", "~=", "\"tr\""))), "target with type=System.Boolean value=True is illegal" },
        { Query2(Step(Is("type", "==", "\"Scenoid\""))), "type is not supported yet" },
        { Query2(Step(Is("colour", "==", "\"red\""))), "predicate with name=colour is not supported" },
        { Query2("""{"predicates": [], "index": null}"""), "missing required parameter depth" },
        { Query2("""{"predicates": [{"name": "name", "value": 1}], "index": null, "depth": null}"""), "missing required parameter operator" },
        { Query2("""{"predicates": {}, "index": null, "depth": null}"""), "parameter predicates must be a list, got Dictionary`2" },
        { Query2("\"Canvas\""), "a path step must be an object, got Canvas" },
        { """{"path": []}""", "missing required parameter root_id" },
    };

    /// <summary>
    /// Takes the step as raw text so that rows can pass what Step cannot produce, such as a missing
    /// key or a bare string.
    /// </summary>
    private static string Query2(string step) => $$"""{"root_id": null, "path": [{{step}}]}""";

    [Theory]
    [MemberData(nameof(BadQueries))]
    public void Malformed_queries_are_answered_with_their_error(string query, string message) =>
        Assert.Equal((-32000, message), _rig.Fail("get_element_ids", query));

    [Fact]
    public void A_pattern_that_does_not_compile_is_refused()
    {
        var (code, message) = _rig.Fail("get_element_ids", Query2(Step(Is("name", "~=", "\"(\""))));
        Assert.Equal(-32000, code);
        // Just the prefix is pinned; what follows it is left open.
        Assert.StartsWith("regex ( is invalid: ", message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_runaway_pattern_is_stopped_instead_of_stalling_the_frame()
    {
        // A run of 40 a's can be split into "a" and "aa" in over 165 million ways, and the final
        // "!" makes each of them fail, so a backtracking match would run for a very long time
        // unless it is cut off.
        _rig["Status"].GetComponent<Text>()!.text = new string('a', 40) + "!";

        var (code, message) = _rig.Fail("get_element_ids", Query2(Step(Is("text", "~=", "\"^(a|aa)+$\""))));

        Assert.Equal(-32000, code);
        Assert.StartsWith("regex ^(a|aa)+$ took too long on aaaa", message, StringComparison.Ordinal);
    }

    /// <summary>
    /// An unknown id has its own code, 1000, apart from the -32000 of malformed queries.
    /// </summary>
    [Fact]
    public void A_root_id_that_names_nothing_is_invalid() =>
        Assert.Equal((1000, "elem_id=-9 is invalid"), _rig.Fail("get_element_ids", $$"""{"root_id": -9, "path": [{{Step(string.Empty)}}]}"""));

    private static Dictionary<string, object?> Node(object? node) => (Dictionary<string, object?>)node!;

    /// <summary>
    /// Returns the object's real name, not its fixture key, so A and B both read "Item" in the
    /// expectations below.
    /// </summary>
    private static string NameOf(object? node) => (string)((Dictionary<string, object?>)Node(node)["elem_info"]!)["name"]!;

    [Fact]
    public void The_tree_dump_nests_every_element_with_its_info()
    {
        var tree = (List<object?>)_rig.Ok("get_ui_tree", $$"""{"root_id": {{_rig.Id("Panel")}}}""")!;

        var panel = Node(Assert.Single(tree));
        Assert.Equal(new[] { "id", "elem_info", "children" }, panel.Keys);
        Assert.Equal(_rig.Id("Panel"), panel["id"]);
        var children = (List<object?>)panel["children"]!;
        // Children come in sibling order: Title, A, B, Status. C is absent here because it is
        // nested inside A, which is checked next.
        Assert.Equal(new[] { "Title", "Item", "Item", "Status" }, children.Select(NameOf));
        Assert.Equal("Welcome 欢迎", ((Dictionary<string, object?>)Node(children[0])["elem_info"]!)["text"]);
        var c = Assert.Single((List<object?>)Node(children[1])["children"]!);
        Assert.Equal(_rig.Id("C"), Node(c)["id"]);
        Assert.Empty((List<object?>)Node(children[2])["children"]!);
    }

    [Fact]
    public void The_whole_tree_starts_at_the_roots_of_the_active_scene_and_the_stub_scene()
    {
        var tree = (List<object?>)_rig.Ok("get_ui_tree", """{"root_id": null}""")!;

        // The inactive "Hidden" is listed too, and the stub's own object comes last, after the
        // fixture's roots.
        Assert.Equal(
            new[] { "Main Camera", "Cube", "Canvas", "CameraCanvas", "LostCanvas", "WorldCanvas", "Leaf", "Item", "Hidden", "__VorpinStub__" },
            tree.Select(NameOf));
    }

    [Fact]
    public void An_id_from_the_tree_dump_is_found_by_search()
    {
        var tree = (List<object?>)_rig.Ok("get_ui_tree", $$"""{"root_id": {{_rig.Id("Canvas")}}}""")!;
        // Only the root, resolved by search, is cached; the nodes of the dump are not.
        Assert.Equal(1, _rig.Server.CachedElementCount);
        // Panel is Canvas's first child, and Status is Panel's fourth, after Title, A and B.
        // Reordering the fixture breaks these positions.
        var panel = Node(((List<object?>)Node(tree[0])["children"]!)[0]);
        var status = Node(((List<object?>)panel["children"]!)[3]);

        Assert.Equal("就绪", _rig.Ok("get_text", $$"""{"elem_id": {{status["id"]}}}"""));
        // Looking up the dumped id added Status to the cache beside Canvas.
        Assert.Equal(2, _rig.Server.CachedElementCount);
    }
}
