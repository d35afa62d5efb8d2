/*
 * Checks what happens to scene roots while a document scene wakes, and how an object in a document
 * copies a registered template. Load registers the JSON as scene "Doc", loads it by name and steps
 * the player once, after which the tests look at the scene and the log. Keeper writes a line to a
 * static list as it wakes, so the list shows both the wake order and which fields were already set
 * by then.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Ostrik.Testing;

namespace Ostrik.Tests.Serialization;

/// <summary>A root that leaves its scene as it wakes, and a box whose fields say who it points at.</summary>
public sealed class Keeper : ScriptBehaviour
{
    /// <summary>
    /// Shared by the instances and emptied by the constructor of TemplateCopyTests before a test.
    /// </summary>
    public static readonly List<string> Woken = new();

    public string label = string.Empty;
    public bool keep;
    public Keeper? buddy;

    protected override void Awake()
    {
        // Notes name, label and buddy, with "-" for no buddy, as in "Left:from template:Right". It
        // comes before the move, so a root that leaves is still recorded.
        Woken.Add(scenoid.name + ":" + label + ":" + (buddy?.scenoid.name ?? "-"));
        if (keep)
            DontDestroyOnLoad(scenoid);
    }
}

/// <summary>Scene documents with template copies, and scenes whose roots move away while they wake.</summary>
public sealed class TemplateCopyTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    public TemplateCopyTests() => Keeper.Woken.Clear();

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    private void Load(string json)
    {
        var source = new DocumentSceneSource();
        source.Add("Doc", Encoding.UTF8.GetBytes(json), "scenes/Doc.scene.json", null);
        SceneManager.AddSceneSource(source);
        SceneManager.LoadScene("Doc");
        _player.Step();
    }

    [Fact]
    public void Every_root_wakes_even_when_earlier_roots_leave_the_scene_as_they_wake()
    {
        Load("""
            { "objects": [
              { "name": "A", "components": [ { "type": "Ostrik.Tests.Serialization.Keeper", "fields": { "keep": true } } ] },
              { "name": "B", "components": [ { "type": "Ostrik.Tests.Serialization.Keeper", "fields": { "keep": true } } ] },
              { "name": "C", "components": [ { "type": "Ostrik.Tests.Serialization.Keeper" } ] },
              { "name": "D", "components": [ { "type": "Ostrik.Tests.Serialization.Keeper" } ] } ] }
            """);

        // A and B leave the scene during their own Awake. A walk by index over the live root list
        // would miss B: once A is gone, B sits at 0 and index 1 is C.
        Assert.Equal(new[] { "A::-", "B::-", "C::-", "D::-" }, Keeper.Woken);
        Assert.Equal(new[] { "C", "D" }, Array.ConvertAll(SceneManager.GetActiveScene().GetRootScenoids(), r => r.name));
    }

    [Fact]
    public void A_template_copy_is_renamed_takes_fields_on_its_components_and_wakes_once_with_the_scene()
    {
        TemplateLibrary.AddDocument("Crate", Encoding.UTF8.GetBytes("""
            { "root": { "name": "Crate", "components": [ { "type": "Ostrik.Tests.Serialization.Keeper", "fields": { "label": "from template" } } ],
              "children": [ { "name": "Lid" } ] } }
            """), "templates/Crate.template.json", null);

        Load("""
            { "objects": [
              { "name": "Left", "template": "Crate", "transform": { "position": [ 2, 0, 0 ] },
                "components": [ { "type": "Ostrik.Tests.Serialization.Keeper", "fields": { "buddy": { "$ref": "right" } } } ],
                "children": [ { "name": "Sticker" } ] },
              { "name": "Right", "id": "right", "components": [ { "type": "Ostrik.Tests.Serialization.Keeper", "fields": { "label": "plain" } } ] } ] }
            """);

        var left = Scenoid.Find("Left")!;
        // The entry in the document must fill the Keeper that came with the template, not add a
        // second one.
        Assert.Single(left.GetComponents<Keeper>());
        Assert.Equal(new Vector3(2, 0, 0), left.transform.position);
        Assert.NotNull(left.transform.Find("Lid"));
        Assert.NotNull(left.transform.Find("Sticker"));
        // The label comes from the template and the buddy from the object's own entry. Right
        // stands later in the document, so references are set before the first Awake.
        Assert.Equal(new[] { "Left:from template:Right", "Right:plain:-" }, Keeper.Woken);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void An_unknown_template_is_reported_and_a_plain_object_stands_in()
    {
        Load("""{ "objects": [ { "name": "Ghost", "template": "Nope", "children": [ { "name": "Kid" } ] } ] }""");

        // The children of the entry are still built below the plain object.
        Assert.NotNull(Scenoid.Find("Ghost/Kid"));
        Assert.Contains(_log.Errors, e => e.Contains("scenes/Doc.scene.json: Ghost: template 'Nope' is not registered", StringComparison.Ordinal));
    }
}
