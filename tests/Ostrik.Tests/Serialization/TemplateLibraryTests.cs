/*
 * Checks the library that hands out templates by name. A document is added as raw JSON and only
 * built when Get first asks for it, while Add takes a finished object. The tests cover reuse of
 * the built template, broken documents, destroyed objects, unknown names and the registration of a
 * whole folder.
 */
using System;
using System.IO;
using System.Text;
using Ostrik.Testing;

namespace Ostrik.Tests.Serialization;

public sealed class TemplateLibraryTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    private static ReadOnlyMemory<byte> Json(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void A_document_is_built_into_the_template_holder_once_on_first_use()
    {
        TemplateLibrary.AddDocument("Tip", Json("""{ "root": { "name": "Tip", "rect": true, "children": [ { "name": "Label" } ] } }"""), "ui/Tip.template.json", null);

        var first = TemplateLibrary.Get("Tip");
        // The second call must return the object built by the first, not build another.
        var second = TemplateLibrary.Get("Tip");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(SceneManager.TemplateHolder, first!.scene);
        Assert.False(first.activeInHierarchy);
        var copy = OstrikObject.Instantiate(first);
        Assert.True(copy.activeInHierarchy);
        Assert.NotNull(copy.transform.Find("Label"));
    }

    [Theory]
    [InlineData("{ not json", "ui/Bad.template.json: the template document is not valid JSON")]
    [InlineData("""{ "objects": [] }""", "ui/Bad.template.json: a template document needs one \"root\" object")]
    public void A_broken_document_gives_no_template_and_is_reported_once(string text, string error)
    {
        TemplateLibrary.AddDocument("Bad", Json(text), "ui/Bad.template.json", null);

        Assert.Null(TemplateLibrary.Get("Bad"));
        // Asking again must not log again: the single error below covers both calls.
        Assert.Null(TemplateLibrary.Get("Bad"));

        Assert.Single(_log.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        // A document that cannot be built still keeps its name registered.
        Assert.True(TemplateLibrary.Contains("Bad"));
    }

    [Fact]
    public void Unknown_and_destroyed_templates_are_nothing()
    {
        var held = new Scenoid("Held");
        TemplateLibrary.Add("Held", held);
        Assert.Same(held, TemplateLibrary.Get("Held"));

        OstrikObject.DestroyImmediate(held);

        // A destroyed object counts as missing, and like an unknown or null name it gives null
        // without an error.
        Assert.Null(TemplateLibrary.Get("Held"));
        Assert.Null(TemplateLibrary.Get("Nowhere"));
        Assert.Null(TemplateLibrary.Get(null));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_folder_registers_its_template_documents_by_name_and_a_new_player_forgets_them()
    {
        var folder = Path.Combine(_player.DataFolder, "ui");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Toast.template.json"), """{ "root": { "name": "Toast" } }""");
        // Lacks the .template.json ending, so the folder scan skips it and counts 1, not 2.
        File.WriteAllText(Path.Combine(folder, "notes.json"), "{}");

        Assert.Equal(1, TemplateLibrary.AddFolder(folder, null, _player.DataFolder));
        Assert.Equal("Toast", TemplateLibrary.Get("Toast")!.name);
        Assert.False(TemplateLibrary.Contains("notes"));
        // A folder that does not exist counts as empty and does not throw.
        Assert.Equal(0, TemplateLibrary.AddFolder(Path.Combine(folder, "missing"), null));

        // Starting another player clears the registered names, even though the first one is not
        // disposed yet.
        using var next = new TestPlayer();
        Assert.False(TemplateLibrary.Contains("Toast"));
    }
}
