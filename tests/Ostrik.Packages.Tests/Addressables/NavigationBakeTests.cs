/*
 * Checks that the content build turns the navigation surfaces of scenes into mesh data, and that a
 * loaded scene can use it. The constructor only writes the Yard scene and its table; each test
 * builds for itself, so it can first replace parts of the scene text. Bundled scenes get their
 * mesh inside a bundle, while scene documents outside the bundles get it as a file in the data
 * folder. The last two tests run ContentBuild directly, because they need the list of problems.
 */
using System;
using System.IO;
using System.Linq;
using Ostrik.Addressables;
using Ostrik.AI;
using Ostrik.Testing;
using TownHost.ContentBuilder;
using TownHost.Tests.Shared;

namespace Ostrik.Packages.Tests.Addressables;

/// <summary>The content build bakes the navigation surfaces of scenes, and a scene loads with its baked mesh.</summary>
public sealed class NavigationBakeTests : IDisposable
{
    // A yard of colliders (bundled scenes name no meshes): ground, a wall with a way round it at its east end,
    // the surface naming its data asset, and a walker listed before the surface, so it joins the mesh when the
    // mesh comes.
    private const string Yard = """
        { "objects": [
          { "name": "Walker", "transform": { "position": [ -3, 0, -3 ] }, "components": [ { "type": "Ostrik.AI.NavMeshAgent" } ] },
          { "name": "Yard", "components": [ { "type": "Ostrik.AI.NavMeshSurface", "fields": {
              "useGeometry": "PhysicsColliders", "m_NavMeshData": { "$asset": "Assets/Navigation/Yard.navmesh" } } } ],
            "children": [
              { "name": "Ground", "transform": { "position": [ 0, -0.5, 0 ] }, "components": [ { "type": "Ostrik.BoxCollider", "fields": { "size": [ 10, 1, 10 ] } } ] },
              { "name": "Wall", "transform": { "position": [ -1, 1, 0 ] }, "components": [ { "type": "Ostrik.BoxCollider", "fields": { "size": [ 8, 2, 0.5 ] } } ] } ] } ] }
        """;

    private readonly ContentFixture _content = new();
    private readonly TestPlayer _player = new();

    public NavigationBakeTests()
    {
        _content.Write("scenes/Yard.json", Yard);
        // The table lists only the scene. The address of the mesh data appears nowhere but in the
        // surface's m_NavMeshData field, and the build takes it from there.
        _content.Write("groups/Yard.json", """
            { "name": "Yard", "entries": [ { "address": "Assets/Scenes/Yard.json", "file": "scenes/Yard.json", "type": "Scene" } ] }
            """);
    }

    public void Dispose()
    {
        _player.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_bundled_scene_carries_its_baked_mesh_and_its_agents_walk_on_it()
    {
        // The build must come before the assets are initialized, since it writes the catalogue
        // that is read then.
        _content.Build(false);
        Application.streamingAssetsPath = _content.Data;
        _player.InitializeAssets();
        var locator = Assert.Single(AssetLoader.ResourceLocators);
        // The mesh can be located although no table lists it, so the bake has added a catalogue
        // entry of its own.
        Assert.True(locator.Locate("Assets/Navigation/Yard.navmesh", typeof(NavMeshData), out var locations));
        // The data travels in the same bundle as the Yard group, so it needs no separate one.
        Assert.Contains("yard.bundle", locations!.Single().Dependencies.Select(d => d.PrimaryKey));

        var load = AssetLoader.LoadSceneAsync("Assets/Scenes/Yard.json");
        Assert.True(_player.PumpUntil(() => load.IsDone));
        Assert.Equal(OperationStatus.Succeeded, load.Status);

        var surface = Scenoid.Find("Yard")!.GetComponent<NavMeshSurface>()!;
        Assert.True(surface.hasNavMesh);
        // The name is the last part of the data's address without its extension.
        Assert.Equal("Yard", surface.navMeshData!.name);
        var walker = Scenoid.Find("Walker")!.GetComponent<NavMeshAgent>()!;
        Assert.True(walker.isOnNavMesh);
        // The ground reaches from -5 to 5 on both axes with its top at height 0. The wall is
        // centred at x = -1 and 8 long, so it covers x from -5 to 3 along z = 0. The goal lies
        // straight behind it, and the walker must go round through the gap between 3 and 5.
        Assert.True(walker.SetDestination(new Vector3(-3f, 0f, 3f)));
        Assert.True(_player.StepUntil(() => Vector3.Distance(walker.transform.position, walker.destination) < 0.01f, 600));
        load.Release();
    }

    [Fact]
    public void A_scene_document_outside_the_bundles_gets_its_mesh_as_a_packaged_file()
    {
        // No table names this file, so it stays outside the bundles. Its surface asks for
        // Court.navmesh, which keeps its output apart from that of the bundled Yard scene.
        _content.Write("scenes/Court.scene.json", Yard.Replace("Yard.navmesh", "Court.navmesh", StringComparison.Ordinal));

        _content.Build(false);

        // The data's address becomes the path below the packaged folder, one directory for each
        // segment.
        var file = Path.Combine(_content.Data, NavigationBake.PackagedFolder, "Assets", "Navigation", "Court.navmesh");
        var data = NavMeshData.FromBytes(File.ReadAllBytes(file), "Court", out var error);
        Assert.Null(error);
        // The surface in the scene sets no agent values, so the baked data must carry the default
        // radius.
        Assert.Equal(NavMeshBuildSettings.Default.agentRadius, data!.buildSettings.agentRadius);
        // The bundled yard is not written twice.
        Assert.Equal(new[] { "Court.navmesh" }, Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_surface_naming_a_path_out_of_the_bundle_is_a_problem()
    {
        // Replace returns the text unchanged if it finds no match, so this string must follow the
        // wording of Yard exactly or the scene would simply bake.
        _content.Write("scenes/Yard.json", Yard.Replace("Assets/Navigation/Yard.navmesh", "../Outside.navmesh", StringComparison.Ordinal));

        var options = new BuildOptions { ContentFolder = _content.Content, DataFolder = _content.Data, NetworkFolder = _content.Network };
        var result = ContentBuild.Run(options);

        // The whole message is compared, with the scene's address and the name of the object that
        // holds the surface.
        Assert.Contains("Assets/Scenes/Yard.json: the navigation surface 'Yard' names '../Outside.navmesh', which is not a plain relative path", result.Problems);
    }

    [Fact]
    public void A_surface_with_nothing_to_walk_on_is_a_problem()
    {
        // Ground and wall shrink to 0.2 by 0.2, too small to leave a walkable area. The search
        // strings include the spaces inside the brackets and must change together with Yard.
        _content.Write("scenes/Yard.json", Yard.Replace("\"size\": [ 10, 1, 10 ]", "\"size\": [ 0.2, 1, 0.2 ]", StringComparison.Ordinal)
            .Replace("\"size\": [ 8, 2, 0.5 ]", "\"size\": [ 0.2, 2, 0.2 ]", StringComparison.Ordinal));

        var options = new BuildOptions { ContentFolder = _content.Content, DataFolder = _content.Data, NetworkFolder = _content.Network };
        var result = ContentBuild.Run(options);

        Assert.Contains("Assets/Scenes/Yard.json: the navigation surface 'Yard' could not be baked (see the message above)", result.Problems);
    }
}
