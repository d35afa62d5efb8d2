/*
 * Exercises the stub's "call_method" command, which finds a method by name on an element, a
 * component, a class or an object behind a handle, and calls it. The tests build JSON requests
 * with Call or OnProbe and send them through StubRig; Answer unpacks a successful reply into its
 * type and value, and Fail gives the code and message of a refused one. Simple results come back
 * with the type "basic", others with their type name and an integer handle that later requests can
 * pass as object_id. Probe supplies methods whose results and parameters cover these cases.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Ostrik;
using Ostrik.UI;

namespace TownHost.Tests.Automation;

/// <summary>A component with methods of every answer kind, for "call_method".</summary>
public sealed class Probe : ScriptBehaviour
{
    public int calls;

    public void Count() => calls++;

    /// <summary>
    /// A float result is not answered as "basic", which makes this the source of handles to boxed
    /// values in the tests.
    /// </summary>
    public float Half(float x) => x / 2;

    /// <summary>
    /// The optional parameter lets a request with one argument succeed: the default greeting is
    /// filled in.
    /// </summary>
    public string Greet(string name, string greeting = "hello") => $"{greeting} {name}";

    public long Big() => 1L << 40;

    public short Small() => 7;

    public List<string> Names() => new() { "镇", "b" };

    public Dictionary<string, int> Scores() => new() { ["x"] = 1 };

    public Vector3 Where() => transform.position;

    /// <summary>
    /// Shares its name with the string overload below, so the type of the JSON argument has to
    /// decide which one runs; the "s:" prefix shows which did.
    /// </summary>
    public int Pick(int n) => n;

    public string Pick(string s) => "s:" + s;

    public int Boom() => throw new InvalidOperationException("probe failed");

    /// <summary>
    /// Static, so it can be called with class_name alone, without an element or object_id.
    /// </summary>
    public static int Twice(int n) => 2 * n;
}

public sealed class StubCallMethodTests : IDisposable
{
    private readonly StubRig _rig = new();
    private readonly Probe _probe;

    /// <summary>
    /// Runs before each test, so the probe is on RootItem before any request names it as a
    /// component.
    /// </summary>
    public StubCallMethodTests()
    {
        _probe = _rig["RootItem"].AddComponent<Probe>();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Takes args and kwargs as raw JSON and splices them in unescaped, so callers must pass valid
    /// JSON text. Without elemId the request carries a JSON null, which is how classes and handles
    /// are addressed.
    /// </summary>
    private static string Call(string method, string args = "[]", string kwargs = "{}", string? elemId = null) =>
        $$"""{"elem_id": {{elemId ?? "null"}}, "method": "{{method}}", "args": {{args}}, "kwargs": {{kwargs}}}""";

    /// <summary>
    /// The component is looked up by its full type name, so moving or renaming Probe means changing
    /// this string.
    /// </summary>
    private string OnProbe(string method, string args = "[]") =>
        Call(method, args, """{"component": "TownHost.Tests.Automation.Probe"}""", _rig.Id("RootItem").ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Fails the test unless the call succeeds and the reply holds exactly these two keys in this
    /// order. A void method gives ("basic", null).
    /// </summary>
    private (object? type, object? value) Answer(string request)
    {
        var answer = (Dictionary<string, object?>)_rig.Ok("call_method", request)!;
        Assert.Equal(new[] { "type", "value" }, answer.Keys);
        return (answer["type"], answer["value"]);
    }

    /// <summary>
    /// Each row is a Probe method, its JSON arguments and the expected value. Big returns
    /// 1099511627776, which does not fit in an int, and Small is expected back as a short.
    /// </summary>
    public static TheoryData<string, string, object?> BasicAnswers => new()
    {
        { "Count", "[]", null },
        { "Greet", "[\"镇长\"]", "hello 镇长" },
        { "Greet", "[\"you\", \"hi\"]", "hi you" },
        { "Big", "[]", 1L << 40 },
        { "Small", "[]", (short)7 },
        // The overload that takes the argument as it is wins.
        { "Pick", "[5]", 5 },
        { "Pick", "[\"x\"]", "s:x" },
    };

    [Theory]
    [MemberData(nameof(BasicAnswers))]
    public void Plain_values_are_answered_as_basic(string method, string args, object? value) =>
        Assert.Equal(("basic", value), Answer(OnProbe(method, args)));

    [Fact]
    public void Maps_and_lists_are_answered_as_json_values()
    {
        var (type, list) = Answer(OnProbe("Names"));
        Assert.Equal("basic", type);
        // The List<string> comes back as a list of plain objects, so the cast is part of what is
        // checked.
        Assert.Equal(new List<object?> { "镇", "b" }, (List<object?>)list!);
        var (_, map) = Answer(OnProbe("Scores"));
        Assert.Equal(new Dictionary<string, object?> { ["x"] = 1 }, (Dictionary<string, object?>)map!);
    }

    [Fact]
    public void A_float_is_answered_as_an_object_handle()
    {
        // The JSON integer 3 is widened to the float parameter, and 3 / 2 gives 1.5, the value
        // compared through the handle below.
        var (type, value) = Answer(OnProbe("Half", "[3]"));

        Assert.Equal("System.Single", type);
        var handle = Assert.IsType<int>(value);
        // Passed back, the handle is the float: a double argument converts for CompareTo(float).
        Assert.Equal(("basic", 0), Answer(Call("CompareTo", "[1.5]", $$"""{"class_name": "System.Single", "object_id": {{handle}}}""")));
    }

    [Fact]
    public void Methods_of_the_element_itself_are_called_without_a_component()
    {
        var hidden = _rig["Hidden"];
        // With no component in kwargs the method is looked up on the element's Scenoid itself.
        Assert.Equal(("basic", null), Answer(Call("SetActive", "[true]", elemId: _rig.Id("Hidden").ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.True(hidden.activeSelf);
    }

    [Fact]
    public void Static_methods_are_found_in_the_main_module_then_by_plain_name()
    {
        // In the game's own module; numbers widen to the float parameters.
        Assert.Equal(("basic", null), Answer(Call("SetPos", "[null, 1, 2, 3.5]", """{"class_name": "Brindor.Utils.ComponentUtil"}""")));
        // The integer argument selects an overload that returns the integer 3, so the answer is
        // "basic"; a float result would have come back as a handle.
        Assert.Equal(("basic", 3), Answer(Call("Abs", "[-3]", """{"class_name": "Ostrik.Mathf"}""")));
        Assert.Equal(("basic", 42), Answer(Call("Twice", "[21]", """{"class_name": "TownHost.Tests.Automation.Probe"}""")));
    }

    [Fact]
    public void A_button_is_pressed_through_its_component_or_through_a_handle_to_its_event()
    {
        var clicks = 0;
        _rig["Button"].GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        var button = _rig.Id("Button").ToString(System.Globalization.CultureInfo.InvariantCulture);

        // OnSubmit expects one argument for its event data, and a JSON null fills that place.
        Answer(Call("OnSubmit", "[null]", """{"component": "Ostrik.UI.Button"}""", button));
        Assert.Equal(1, clicks);

        // The type name in the answer is spelled with "+" for the nested class, and the same
        // spelling is accepted as class_name in the next request.
        var (type, handle) = Answer(Call("get_onClick", kwargs: """{"component": "Ostrik.UI.Button"}""", elemId: button));
        Assert.Equal("Ostrik.UI.Button+ButtonClickedEvent", type);
        Answer(Call("Invoke", kwargs: $$"""{"class_name": "Ostrik.UI.Button+ButtonClickedEvent", "object_id": {{handle}}}"""));
        Assert.Equal(2, clicks);

        // A button that is not interactable ignores the press.
        var ignored = 0;
        _rig["Disabled"].GetComponent<Button>()!.onClick.AddListener(() => ignored++);
        Answer(Call("OnSubmit", "[null]", """{"component": "Ostrik.UI.Button"}""", _rig.Id("Disabled").ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(0, ignored);
    }

    [Fact]
    public void One_object_keeps_one_handle_until_it_is_destroyed()
    {
        var item = _rig.Id("RootItem").ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (type, first) = Answer(Call("get_transform", elemId: item));
        // Asking twice must not register the transform twice, or a client polling it would collect
        // a new handle on each call.
        var (_, second) = Answer(Call("get_transform", elemId: item));
        Assert.Equal("Ostrik.Transform", type);
        Assert.Equal(first, second);
        Assert.Equal(("basic", 0), Answer(Call("get_childCount", kwargs: $$"""{"class_name": "Ostrik.Transform", "object_id": {{first}}}""")));

        // Destroying the element takes its transform with it, so the handle that worked a moment
        // ago must now be refused.
        OstrikObject.DestroyImmediate(_rig["RootItem"]);

        Assert.Equal((-32000, $"object_id={first} is invalid"), _rig.Fail("call_method", Call("get_childCount", kwargs: $$"""{"class_name": "Ostrik.Transform", "object_id": {{first}}}""")));
    }

    /// <summary>
    /// Kept out of line so that the boxed float is not still referenced from the test's own frame
    /// when the collection runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int HandleOfABoxedFloat() => (int)Answer(OnProbe("Half", "[8]")).value!;

    [Fact]
    public void A_handle_does_not_keep_its_object_alive()
    {
        var handle = HandleOfABoxedFloat();

        // The second collection picks up objects that were only waiting for their finalizers
        // during the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal((-32000, $"object_id={handle} is invalid"), _rig.Fail("call_method", Call("CompareTo", "[1.5]", $$"""{"class_name": "System.Single", "object_id": {{handle}}}""")));
    }

    /// <summary>
    /// Each row is a whole request and the reason it must be refused with. Count exists on Probe
    /// but is an instance method, so class_name without object_id does not find it. The
    /// Ostrik.Mathf row shows that a missing component is reported before the missing method. Wrong
    /// types are named by their .NET names, so the JSON number 5 is an Int32.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { Call("Count"), "either elem_id or class_name should be specified" },
        { Call("Count", kwargs: """{"class_name": "No.Such.Type"}"""), "class_name=No.Such.Type not found" },
        { Call("Count", kwargs: """{"class_name": "TownHost.Tests.Automation.Probe"}"""), "method=Count not found for TownHost.Tests.Automation.Probe" },
        { Call("Count", kwargs: """{"class_name": "System.Single", "object_id": 987654}"""), "object_id=987654 is invalid" },
        { Call("Count", kwargs: """{"class_name": "Ostrik.Mathf", "component": "TownHost.Tests.Automation.Probe"}"""), "component=TownHost.Tests.Automation.Probe not found" },
        { Call("Count", kwargs: """{"class_name": 5}"""), "class_name must be a string, got Int32" },
        { """{"elem_id": null, "method": "Count", "kwargs": {}}""", "missing required parameter args" },
        { """{"method": "Count", "args": [], "kwargs": {}, "elem_id": "x"}""", "parameter elem_id must be an integer, got String" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Calls_that_cannot_be_made_are_answered_with_the_reason(string request, string message) =>
        Assert.Equal((-32000, message), _rig.Fail("call_method", request));

    [Fact]
    public void Missing_components_and_methods_of_an_element_are_named()
    {
        var button = _rig.Id("Button").ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Toggle is a real type that the button lacks and Nope is no type at all, yet both give
        // the same message.
        Assert.Equal((-32000, "component=Ostrik.UI.Toggle not found"), _rig.Fail("call_method", Call("Count", kwargs: """{"component": "Ostrik.UI.Toggle"}""", elemId: button)));
        Assert.Equal((-32000, "component=Nope not found"), _rig.Fail("call_method", Call("Count", kwargs: """{"component": "Nope"}""", elemId: button)));
        Assert.Equal((-32000, "method=Fly not found for Button (Ostrik.Scenoid)"), _rig.Fail("call_method", Call("Fly", elemId: button)));
        // An element id that names nothing has its own code, 1000; the other refusals here use
        // -32000.
        Assert.Equal((1000, "elem_id=-3 is invalid"), _rig.Fail("call_method", Call("Fly", elemId: "-3")));
    }

    [Fact]
    public void A_method_that_throws_is_answered_with_its_message_and_stack()
    {
        var (code, message) = _rig.Fail("call_method", OnProbe("Boom"));
        Assert.Equal(-32000, code);
        // The message is that of the exception thrown by the method, not of a reflection wrapper,
        // and the stack trace follows it directly, without a line break.
        Assert.StartsWith("call_method failed:probe failed   at TownHost.Tests.Automation.Probe.Boom()", message, StringComparison.Ordinal);

        (code, message) = _rig.Fail("call_method", OnProbe("Half", "[\"three\"]"));
        Assert.Equal(-32000, code);
        // The text "three" cannot become a float. Only the prefix is compared, since the rest is
        // the wording of the underlying exception.
        Assert.StartsWith("call_method failed:", message, StringComparison.Ordinal);
        Assert.Equal(0, _probe.calls);
    }
}
