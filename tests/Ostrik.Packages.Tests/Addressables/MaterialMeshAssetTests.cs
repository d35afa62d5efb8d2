/*
 * Builds a small village out of materials, meshes, a texture, a template and a scene, then loads
 * them by address to check how the documents turn into objects. The constructor does the shared
 * work in a fixed order: write the sources, build, point the application at the output, initialize
 * the assets. The tests then load single assets through Load or the whole scene through
 * AssetLoader. The references between the documents are addresses, so a "$asset" value must match
 * an entry in the Town table exactly.
 */
using System;
using System.Linq;
using Ostrik.Addressables;
using Ostrik.Testing;
using TownHost.Tests.Shared;

namespace Ostrik.Packages.Tests.Addressables;

/// <summary>
/// Materials and meshes as assets, written in the address tables themselves, and a scene that copies a template
/// asset which names them: the way the town's art is shipped.
/// </summary>
public sealed class MaterialMeshAssetTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    public MaterialMeshAssetTests()
    {
        // Four vertices and two triangular faces, which is where the six triangle indices expected
        // of the loaded mesh come from.
        _content.Write("art/roof.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nv 0 0 1\nf 1 2 3\nf 1 3 4\n");
        // The misspelled "colour" in typo.mat does not keep the rest of the content from being
        // built and loaded. It comes to light when that material is loaded.
        _content.Write("groups/Town.json", """
            { "name": "Town", "entries": [
              { "address": "builtin/Cube", "type": "Mesh", "document": { "primitive": "Cube" } },
              { "address": "Assets/Meshes/roof.obj", "type": "Mesh", "file": "art/roof.obj" },
              { "address": "Assets/Art/soft.png", "type": "Texture2D", "image": { "width": 16, "height": 16, "fill": "#FFFFFF", "round": true, "soft": 1 } },
              { "address": "Assets/Materials/brick.mat", "type": "Material", "document": { "color": "#B5533C" } },
              { "address": "Assets/Materials/shadow.mat", "type": "Material",
                "document": { "shader": "Unlit/Color", "color": [0, 0, 0, 0.5], "mainTexture": { "$asset": "Assets/Art/soft.png" }, "renderQueue": 3000 } },
              { "address": "Assets/Materials/typo.mat", "type": "Material", "document": { "colour": "#FFFFFF" } },
              { "address": "Assets/Templates/Hut.json", "type": "Template", "file": "templates/Hut.json" },
              { "address": "Assets/Scenes/Village.json", "type": "Scene", "file": "scenes/Village.json" } ] }
            """);
        // The root uses the cube and the brick material, its child the roof mesh and the shadow
        // material, so copying the template must resolve references at both levels.
        _content.Write("templates/Hut.json", """
            { "root": { "name": "Hut", "components": [
                { "type": "Ostrik.MeshFilter", "fields": { "m_Mesh": { "$asset": "builtin/Cube" } } },
                { "type": "Ostrik.MeshRenderer", "fields": { "m_Materials": [ { "$asset": "Assets/Materials/brick.mat" } ] } } ],
              "children": [ { "name": "Shadow", "components": [
                { "type": "Ostrik.MeshFilter", "fields": { "m_Mesh": { "$asset": "Assets/Meshes/roof.obj" } } },
                { "type": "Ostrik.MeshRenderer", "fields": { "m_Materials": [ { "$asset": "Assets/Materials/shadow.mat" } ] } } ] } ] } }
            """);
        // Besides the comment, the list has a comma after its last object, so the reader must
        // accept both. The entry sets its own name and position and adds a child to those of the
        // template.
        _content.Write("scenes/Village.json", """
            {
              // Scene documents may carry comments, as the town's does.
              "objects": [
                { "name": "Hut_1", "template": { "$asset": "Assets/Templates/Hut.json" }, "transform": { "position": [3, 0, 4] },
                  "children": [ { "name": "Sign" } ] },
              ]
            }
            """);
        // The build must follow the writes above, and the path must be set before the assets are
        // initialized, because the loader finds the packaged catalogue through it.
        _content.Build(false);
        Application.streamingAssetsPath = _content.Data;
        _player.InitializeAssets();
    }

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Waits for the operation to end but does not check its status, so the test of the faulty
    /// material can use it as well. The address is the message if the wait runs out.
    /// </summary>
    private OperationHandle<T> Load<T>(string address)
    {
        var handle = AssetLoader.LoadAssetAsync<T>(address);
        Assert.True(_player.PumpUntil(() => handle.IsDone), address);
        return handle;
    }

    [Fact]
    public void A_material_document_gives_shader_colour_texture_and_queue_and_a_primitive_mesh_is_the_shared_one()
    {
        var brick = Load<Material>("Assets/Materials/brick.mat").Result!;
        // The document gives only a colour. The name comes from the address without folder and
        // extension, and the standard shader and queue 2000 are the defaults.
        Assert.Equal(("brick", Shader.standard, 2000), (brick.name, brick.shader, brick.renderQueue));
        // #B5533C splits into B5, 53 and 3C; with no alpha given, the colour is opaque.
        Assert.Equal((Color)new Color32(0xB5, 0x53, 0x3C, 0xFF), brick.color);

        var shadow = Load<Material>("Assets/Materials/shadow.mat").Result!;
        Assert.Equal(("Unlit/Color", 3000, 0.5f), (shadow.shader.name, shadow.renderQueue, shadow.color.a));
        var soft = Assert.IsType<Texture2D>(shadow.mainTexture);
        // The image is a soft disc on 16 by 16 pixels, so its radius is 8. Pixel (8, 8) is next to
        // the centre and nearly opaque, (8, 2) is about 5.5 pixels away and faint, and the corner
        // is more than 10 away, outside the disc.
        Assert.InRange(soft.GetPixel32(8, 8).a, 240, 255);
        Assert.InRange(soft.GetPixel32(8, 2).a, 1, 128);
        Assert.Equal(0, soft.GetPixel32(0, 0).a);

        // Compares the instance and not the content: a copy of the cube would fail here.
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Cube), Load<Mesh>("builtin/Cube").Result);
        Assert.Equal(6, Load<Mesh>("Assets/Meshes/roof.obj").Result!.triangles.Length);
    }

    [Fact]
    public void A_material_document_with_a_problem_does_not_load_and_names_the_field()
    {
        var typo = Load<Material>("Assets/Materials/typo.mat");
        Assert.Equal(OperationStatus.Failed, typo.Status);
        // The log has to name the address and the unknown field, so that an author can find the
        // mistake in the table.
        Assert.Contains(_log.Messages(LogType.Warning), m => m.Contains("Assets/Materials/typo.mat: material.colour", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_with_comments_copies_a_template_asset_and_keeps_its_own_entries_on_top()
    {
        var load = AssetLoader.LoadSceneAsync("Assets/Scenes/Village.json");
        Assert.True(_player.PumpUntil(() => load.IsDone));
        Assert.Equal(OperationStatus.Succeeded, load.Status);
        var hut = Scenoid.Find("Hut_1")!;
        // The template has no transform of its own, so this position can only come from the
        // scene's entry.
        Assert.Equal(new Vector3(3, 0, 4), hut.transform.position);
        Assert.Equal("brick", hut.GetComponent<MeshRenderer>()!.sharedMaterial!.name);
        // The template's children come first and the scene's own are appended after them.
        Assert.Equal(new[] { "Shadow", "Sign" }, Enumerable.Range(0, hut.transform.childCount).Select(i => hut.transform.GetChild(i).name));
        // Only shadow.mat sets queue 3000, so the value shows that the reference inside the
        // template's child was resolved.
        Assert.Equal(3000, hut.transform.Find("Shadow")!.GetComponent<MeshRenderer>()!.sharedMaterial!.renderQueue);
        Assert.Empty(_log.Errors);
    }
}
