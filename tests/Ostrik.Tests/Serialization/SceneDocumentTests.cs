/*
 * Checks how scene and template documents written in JSON become live objects. The tests go
 * through LoadDocument, which registers the text with a scene source, starts the load and steps
 * the test player once, or through SceneDocument.BuildTemplate, which gives an inactive object to
 * clone. Resident is the component that receives the values and notes its Awake and Start calls in
 * a static list, so a test can compare what was set and in which order things woke. Bad input is
 * checked through the captured log, whose messages carry the document path, the object and the
 * field.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Ostrik.Testing;

namespace Ostrik.Tests.Serialization;

/// <summary>
/// The values leave a gap, so that taking "Busy" for its position in the list would give 1 and not
/// the 3 it stands for.
/// </summary>
public enum Mood
{
    Calm = 0,
    Busy = 3,
}

/// <summary>
/// A plain class inside a component: the document fills it from a nested object, not through a
/// reference.
/// </summary>
[Serializable]
public sealed class Schedule
{
    public string place = string.Empty;
    public List<int> hours = new();
}

/// <summary>
/// Holds one field for many kinds of value a document can carry: numbers, an enum, vectors, a
/// colour, a curve, lists, a nested object, references, an asset and a call list. Most start at a
/// default that differs from the value in Town, so a field that was skipped shows up in the
/// asserts.
/// </summary>
public sealed class Resident : ScriptBehaviour
{
    /// <summary>
    /// Static, so it outlives a test; the constructor of SceneDocumentTests empties it. Entries
    /// look like "Anna.Awake", and their order matters to the wake tests.
    /// </summary>
    public static readonly List<string> Calls = new();

    public string title = string.Empty;
    public int age;
    public float speed = 1f;
    public double weight;
    public bool tired;
    public Mood mood;
    public Vector3 home;
    public Vector2 offset;
    public Quaternion facing = Quaternion.identity;
    public Color coat;
    public AnimationCurve? pace;
    public int[] lucky = Array.Empty<int>();
    public List<string> friends = new();
    public Schedule schedule = new();
    public Resident? partner;
    public Transform? bed;
    public Scenoid? dog;
    public LayerMask walkable;
    public TextAsset? diary;
    public PersistentCallList onGreet = new();

    /// <summary>
    /// Private, and reached by the document only under its own name "_secret". It starts at -1, so
    /// reading 9 proves that the document wrote it.
    /// </summary>
    [SerializeField]
    private int _secret = -1;

    public int secret => _secret;

    public int greetedWith;

    /// <summary>
    /// Adds instead of assigning, so a call made twice with 2 would leave 4 and fail the test that
    /// expects 2.
    /// </summary>
    public void Greet(int times) => greetedWith += times;

    public void Wave() => Calls.Add(name + ".Wave");

    protected override void Awake() => Calls.Add(name + ".Awake");

    protected override void Start() => Calls.Add(name + ".Start");
}

public sealed class SceneDocumentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so each one gets its own player and
    /// log capture.
    /// </summary>
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    public SceneDocumentTests() => Resident.Calls.Clear();

    public void Dispose()
    {
        // Released in the reverse of the order in which the two were created.
        _log.Dispose();
        _player.Dispose();
    }

    private sealed class Assets : IAssetResolver
    {
        public readonly Dictionary<string, object> items = new();

        /// <summary>
        /// An entry of the wrong type counts as missing: the address must be known and the object
        /// must fit the type of the field, or the answer is null.
        /// </summary>
        public object? Resolve(string address, Type type) =>
            items.TryGetValue(address, out var o) && type.IsInstanceOfType(o) ? o : null;
    }

    /// <summary>
    /// Anna's fields point at ids 4 and 5, which come later in the text, so references can only be
    /// filled once the children are known. Id 4 is a component and id 5 an object; the latter fills
    /// both a Transform and a Scenoid field. The calls name their target once as a bare id and once
    /// as a $ref, and the type is given both in full and as plain "Resident".
    /// </summary>
    private const string Town = """
    {
      "objects": [
        {
          "id": 1, "name": "Anna", "tag": "Player", "layer": "UI",
          "transform": { "position": [1, 2, 3], "euler": [0, 90, 0], "scale": [2, 2, 2] },
          "components": [
            { "id": 2, "type": "Ostrik.Tests.Serialization.Resident", "fields": {
                "title": "baker", "age": 41, "speed": 2.5, "weight": 60.25, "tired": true, "mood": "Busy",
                "home": { "x": 4, "z": 6 }, "offset": [0.5, -1], "facing": { "euler": [0, 0, 90] },
                "coat": "#FF000080", "pace": { "keys": [[0, 0, 0, 1], [1, 1, 1, 0]], "postWrapMode": "Loop" },
                "lucky": [3, 7], "friends": ["Bo", "Cy"], "schedule": { "place": "bakery", "hours": [6, 14] },
                "partner": { "$ref": 4 }, "bed": { "$ref": 5 }, "dog": { "$ref": 5 }, "walkable": ["Default", "UI"],
                "diary": { "$asset": "Assets/Diaries/anna.txt" }, "_secret": 9,
                "onGreet": { "calls": [ { "target": 4, "method": "Greet", "argument": 2 }, { "target": { "$ref": 4 }, "method": "Wave" } ] }
            } }
          ],
          "children": [
            { "id": 3, "name": "Bo", "components": [ { "id": 4, "type": "Resident", "fields": { "title": "smith" } } ] },
            { "id": 5, "name": "Rex", "active": false }
          ]
        }
      ]
    }
    """;

    /// <summary>
    /// Loads the text as the only scene and returns it. The path also becomes the prefix of logged
    /// messages, which is why the tests for bad input pass their own or expect the default.
    /// </summary>
    private Scene LoadDocument(string json, IAssetResolver? assets = null, string path = "Assets/Scenes/Town.json")
    {
        var source = new DocumentSceneSource();
        source.Add("Town", Encoding.UTF8.GetBytes(json), path, assets);
        var op = SceneManager.LoadSceneAsync(source, "Town", path, LoadSceneMode.Single);
        // One step has to finish the load; the assert below fails if it takes longer.
        _player.Step();
        Assert.True(op.isDone);
        return SceneManager.GetActiveScene();
    }

    [Fact]
    public void A_scene_document_builds_objects_fields_and_references()
    {
        var assets = new Assets();
        var diary = new TextAsset("dear diary");
        assets.items["Assets/Diaries/anna.txt"] = diary;

        var scene = LoadDocument(Town, assets);

        Assert.Equal("Town", scene.name);
        Assert.Equal("Assets/Scenes/Town.json", scene.path);
        var anna = Assert.Single(scene.GetRootScenoids());
        // The layer is written as the name "UI" and read back as its number, 5.
        Assert.Equal(("Anna", "Player", 5), (anna.name, anna.tag, anna.layer));
        Assert.Equal(new Vector3(1, 2, 3), anna.transform.localPosition);
        Assert.Equal(90f, anna.transform.localEulerAngles.y, 3);
        Assert.Equal(new Vector3(2, 2, 2), anna.transform.localScale);

        var r = anna.GetComponent<Resident>()!;
        Assert.Equal(("baker", 41, 2.5f, 60.25, true, Mood.Busy), (r.title, r.age, r.speed, r.weight, r.tired, r.mood));
        // The document leaves out y, which stays 0.
        Assert.Equal(new Vector3(4, 0, 6), r.home);
        Assert.Equal(new Vector2(0.5f, -1), r.offset);
        Assert.Equal(90f, r.facing.eulerAngles.z, 3);
        // The last two hex digits are the alpha: 80 is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)r.coat);
        // Time 1.5 lies past the last key at 1, so looping takes it back to 0.5, where the
        // straight curve is 0.5. Holding the last key would give 1.
        Assert.Equal(0.5f, r.pace!.Evaluate(1.5f), 3);
        Assert.Equal(new[] { 3, 7 }, r.lucky);
        Assert.Equal(new[] { "Bo", "Cy" }, r.friends);
        Assert.Equal("bakery", r.schedule.place);
        Assert.Equal(new[] { 6, 14 }, r.schedule.hours);
        var bo = anna.transform.Find("Bo")!.scenoid;
        var rex = anna.transform.Find("Rex")!.scenoid;
        Assert.Same(bo.GetComponent<Resident>(), r.partner);
        Assert.Same(rex.transform, r.bed);
        Assert.Same(rex, r.dog);
        Assert.False(rex.activeSelf);
        // Layer names become bits: Default is bit 0 and UI bit 5, together 33.
        Assert.Equal(1 | (1 << 5), (int)r.walkable);
        Assert.Same(diary, r.diary);
        Assert.Equal(9, r.secret);
        Assert.Empty(_log.Errors);

        // Runs both calls of the list on Bo's component: Greet with 2, then Wave.
        r.onGreet.Invoke();
        Assert.Equal(2, bo.GetComponent<Resident>()!.greetedWith);
        Assert.Contains("Bo.Wave", Resident.Calls);
    }

    [Fact]
    public void Objects_of_a_loaded_document_wake_after_the_whole_scene_exists()
    {
        // Take(2) leaves out what follows the Awake calls, since Start may already have run within
        // the step that loaded the scene.
        LoadDocument(Town);
        // Both awake calls come after both objects were built (Bo's partner reference was set before any Awake).
        Assert.Equal(new[] { "Anna.Awake", "Bo.Awake" }, Resident.Calls.Take(2));
        _player.Step();
        Assert.Contains("Anna.Start", Resident.Calls);
    }

    /// <summary>
    /// Pairs of a broken field and the message expected after the document path. The messages name
    /// the object, the component type and the field, then what was expected and what was found.
    /// </summary>
    public static TheoryData<string, string> BadFields => new()
    {
        { "\"age\": \"old\"", "Anna Resident.age: expected a number, got \"old\"" },
        { "\"age\": 1.5", "Anna Resident.age: expected a whole number that fits Int32, got 1.5" },
        { "\"mood\": \"Grumpy\"", "Anna Resident.mood: expected a name of Mood (Calm, Busy) or a number, got \"Grumpy\"" },
        { "\"home\": [1, 2]", "Anna Resident.home: expected three numbers, got [1, 2]" },
        { "\"coat\": \"red\"", "Anna Resident.coat: expected a colour [r, g, b, a] or \"#RRGGBB(AA)\", got \"red\"" },
        { "\"partner\": { \"$ref\": 99 }", "Anna Resident.partner: no object or component with id 99 in this document; the field stays empty" },
        { "\"diary\": { \"$asset\": \"Assets/none.txt\" }", "Anna Resident.diary: asset 'Assets/none.txt' of type TextAsset is not available; the field stays empty" },
        { "\"friends\": 3", "Anna Resident.friends: expected an array, got 3" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_bad_field_value_is_reported_with_path_and_field_and_the_rest_loads(string field, string message)
    {
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stay as they are. The good "title" follows the bad field, which shows that reading
        // goes on after an error.
        var json = $$"""
        { "objects": [ { "name": "Anna", "components": [
            { "type": "Resident", "fields": { {{field}}, "title": "kept" } },
            { "type": "No.Such.Component" } ] } ] }
        """;
        var scene = LoadDocument(json, new Assets(), "Assets/Scenes/Bad.json");

        var r = scene.GetRootScenoids()[0].GetComponent<Resident>()!;
        Assert.Equal("kept", r.title);
        // The log is joined into one string so that Contains looks for a part of a message; the
        // check below needs a whole entry.
        Assert.Contains("Assets/Scenes/Bad.json: " + message, string.Join("\n", _log.Errors));
        Assert.Contains("Assets/Scenes/Bad.json: Anna: unknown component type 'No.Such.Component', skipped", _log.Errors);
    }

    [Fact]
    public void A_template_waits_inactive_outside_the_scenes_and_its_clones_wake()
    {
        var json = """
        { "root": { "name": "Cart", "components": [ { "type": "Resident", "fields": { "title": "cart", "bed": { "$ref": 7 } } } ],
                    "children": [ { "id": 7, "name": "Wheel" } ] } }
        """;
        var template = SceneDocument.BuildTemplate(Encoding.UTF8.GetBytes(json), "Assets/Templates/Cart.json", null)!;

        // Nothing may wake or be found by name while the object is only a template.
        Assert.False(template.activeInHierarchy);
        Assert.False(template.scene.isLoaded);
        Assert.Null(Scenoid.Find("Cart"));
        Assert.Empty(Resident.Calls);

        var clone = OstrikObject.Instantiate(template);
        Assert.True(clone.activeInHierarchy);
        Assert.Equal(new[] { "Cart(Clone).Awake" }, Resident.Calls);
        var r = clone.GetComponent<Resident>()!;
        // The reference inside the template must lead to the clone's own Wheel; if it were copied
        // as it is, the clone would move the template's child.
        Assert.Same(clone.transform.Find("Wheel"), r.bed);
        Assert.NotSame(template.GetComponent<Resident>()!.bed, r.bed);
        Assert.False(template.activeInHierarchy);
    }

    [Fact]
    public void An_object_may_copy_a_template_asset_and_wakes_once_its_own_entries_are_on_top()
    {
        var json = """{ "root": { "name": "Cart", "components": [ { "type": "Resident", "fields": { "title": "cart", "age": 3 } } ], "children": [ { "name": "Wheel" } ] } }""";
        var assets = new Assets();
        assets.items["Assets/Templates/Cart.json"] = SceneDocument.BuildTemplate(Encoding.UTF8.GetBytes(json), "Assets/Templates/Cart.json", null)!;
        var scene = LoadDocument("""
            { "objects": [
              { "name": "Milk", "template": { "$asset": "Assets/Templates/Cart.json" }, "transform": { "position": [1, 0, 2] },
                "components": [ { "type": "Resident", "fields": { "title": "milk cart" } } ], "children": [ { "name": "Churn" } ] },
              { "name": "Ghost", "template": { "$asset": "Assets/Templates/Ghost.json" } },
              { "name": "Odd", "template": 7 } ] }
            """, assets);

        var milk = scene.GetRootScenoids()[0];
        var resident = milk.GetComponent<Resident>()!;
        // The object's own entry replaces the title, while the age of 3, which it does not
        // mention, comes through from the template.
        Assert.Equal(("milk cart", 3), (resident.title, resident.age));
        Assert.Equal(new[] { "Wheel", "Churn" }, Enumerable.Range(0, milk.transform.childCount).Select(i => milk.transform.GetChild(i).name));
        Assert.Equal(new Vector3(1, 0, 2), milk.transform.position);
        // A single Awake under the name Milk shows that the copy was renamed before it woke.
        Assert.Equal(new[] { "Milk.Awake", "Milk.Start" }, Resident.Calls);
        Assert.Equal(new[] { "Ghost", "Odd" }, scene.GetRootScenoids().Skip(1).Select(o => o.name));
        Assert.Contains("Assets/Scenes/Town.json: Ghost: template 'Assets/Templates/Ghost.json' is not registered or not available; a plain object stands in", _log.Errors);
        Assert.Contains(_log.Errors, m => m.StartsWith("Assets/Scenes/Town.json: Odd template: expected a template name or", StringComparison.Ordinal));
    }

    [Fact]
    public void Text_that_is_not_json_throws_for_the_caller_to_report()
    {
        // ThrowsAny also accepts derived exceptions, which the JSON parser throws for malformed
        // text; Throws would insist on the exact type.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => SceneDocument.BuildTemplate(Encoding.UTF8.GetBytes("{ nope"), "x.json", null));
    }
}
