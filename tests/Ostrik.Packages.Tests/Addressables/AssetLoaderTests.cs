/*
 * Runs AssetLoader against a content fixture and checks what a caller sees: lookup by address and
 * label, shared loads, refused and failed keys, template instances and scenes. xUnit builds a new
 * instance of the class for each test, so the constructor and Dispose frame every test with its
 * own content, player and log. Most loads pass through Loaded, which steps the player until the
 * operation is done; the tests then inspect the handle and release it. Where destruction or
 * activation waits for a frame, a Step comes before the check.
 */
using System;
using System.Linq;
using Ostrik.Addressables;
using Ostrik.Testing;
using TownHost.Tests.Shared;

namespace Ostrik.Packages.Tests.Addressables;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();

    public AssetLoaderTests()
    {
        // The list is static and outlives a test: an Awake recorded earlier would break the exact
        // comparison in the template test.
        CartProbe.Calls.Clear();
        // Set before InitializeAssets, so that the loader starts with this test's content in
        // place.
        Application.streamingAssetsPath = _content.Data;
        _player.InitializeAssets();
    }

    public void Dispose()
    {
        // Torn down in reverse order of creation, so the content is still there while the player
        // shuts down.
        _log.Dispose();
        _player.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Waits on the handle it is given and returns it without taking another reference, so the
    /// release stays with the caller. Done is not the same as succeeded: a failed operation passes
    /// too.
    /// </summary>
    private OperationHandle<T> Loaded<T>(OperationHandle<T> handle)
    {
        Assert.True(handle.IsValid());
        Assert.True(_player.PumpUntil(() => handle.IsDone), handle.DebugName + " did not finish");
        return handle;
    }

    [Fact]
    public void An_asset_loads_by_address_and_its_label_locates_every_script()
    {
        var text = Loaded(AssetLoader.LoadAssetAsync<TextAsset>("Assets/Texts/hello.txt"));
        Assert.Equal(OperationStatus.Succeeded, text.Status);
        Assert.Equal("hello town", text.Result!.text);
        Assert.Equal(1f, text.PercentComplete);

        var locator = Assert.Single(AssetLoader.ResourceLocators);
        Assert.True(locator.Locate("LuaCode", typeof(TextAsset), out var scripts));
        // Sorted first, so the test does not depend on the order in which the label lists its
        // scripts.
        Assert.Equal(new[] { "Assets/LuaCodes/Framework/init.lua", "Assets/LuaCodes/GameLogic/init.lua" }, scripts!.Select(l => l.InternalId).Order());
        Assert.False(locator.Locate("LuaCode", typeof(Sprite), out _));
    }

    [Fact]
    public void Loads_of_one_key_share_an_operation_until_the_last_release()
    {
        var first = Loaded(AssetLoader.LoadAssetAsync<TextAsset>("Assets/Texts/hello.txt"));
        // Not pumped: it joins the finished operation and is done at once.
        var second = AssetLoader.LoadAssetAsync<TextAsset>("Assets/Texts/hello.txt");
        Assert.Equal(first, second);
        Assert.True(second.IsDone);
        var asset = first.Result!;

        // Two loads hold two references: the first release leaves one and the asset lives, the
        // second leaves none and destroys it without a frame step.
        first.Release();
        Assert.True(second.IsValid());
        Assert.True(OstrikObject.IsAlive(asset));
        second.Release();
        Assert.False(second.IsValid());
        Assert.False(OstrikObject.IsAlive(asset));
        Assert.Equal(OperationStatus.None, second.Status);
        Assert.Null(second.Result);

        // A release too many is logged as an error, not thrown.
        second.Release();
        Assert.Contains("Attempting to release an invalid operation handle.", _log.Errors);
    }

    [Fact]
    public void A_listener_added_after_completion_runs_at_once_and_the_task_completes()
    {
        var handle = Loaded(AssetLoader.LoadAssetAsync<TextAsset>("Assets/Texts/hello.txt"));
        var heard = 0;
        handle.Completed += h => heard++;
        Assert.Equal(1, heard);
        Assert.True(handle.Task.IsCompletedSuccessfully);
        handle.Release();
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_key_is_refused_with_an_invalid_handle(string key) =>
        Assert.False(AssetLoader.LoadAssetAsync<TextAsset>(key).IsValid());

    [Fact]
    public void An_unknown_key_fails_with_a_clear_error()
    {
        var handle = AssetLoader.LoadAssetAsync<TextAsset>("Assets/Nowhere.txt");
        // Unlike a refused key, an unknown one gives a valid handle, already failed before any
        // frame runs.
        Assert.True(handle.IsDone);
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("No asset of type TextAsset at key 'Assets/Nowhere.txt'.", _log.Errors);
        handle.Release();
    }

    [Fact]
    public void A_template_instance_wakes_in_the_scene_and_release_destroys_it()
    {
        var handle = Loaded(AssetLoader.InstantiateAsync("Assets/Templates/Cart.json"));
        var cart = handle.Result!;
        Assert.True(cart.activeInHierarchy);
        Assert.Equal(new[] { "cart.Awake" }, CartProbe.Calls);
        Assert.NotNull(cart.transform.Find("Wheel"));

        Assert.True(AssetLoader.ReleaseInstance(cart));
        // The instance is destroyed only once a frame has run; a second release then finds nothing
        // and returns false.
        _player.Step();
        Assert.False(OstrikObject.IsAlive(cart));
        Assert.False(AssetLoader.ReleaseInstance(cart));
    }

    [Fact]
    public void A_template_gets_the_sprite_it_names_from_another_bundle()
    {
        var handle = Loaded(AssetLoader.InstantiateAsync("Assets/Templates/Sign.json"));
        var sprite = handle.Result!.GetComponent<TownHost.Tests.Shared.SpriteHolder>()!.sprite;
        Assert.NotNull(sprite);
        Assert.Equal((8, 4), (sprite!.texture.width, sprite.texture.height));
        Assert.Equal(new Color32(255, 0, 0, 255), sprite.texture.GetPixel32(1, 1));
        // Releasing the instance also lets go of the sprite it pulled in, though the test never
        // loaded that itself.
        AssetLoader.ReleaseInstance(handle);
        _player.Step();
        Assert.False(OstrikObject.IsAlive(sprite));
    }

    [Fact]
    public void Scenes_load_single_or_additive_and_unload()
    {
        var square = Loaded(AssetLoader.LoadSceneAsync("Assets/Scenes/Square.json"));
        Assert.Equal("Square", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "SquareRoot", "Fountain" }, square.Result.Scene.GetRootScenoids().Select(s => s.name));

        var market = Loaded(AssetLoader.LoadSceneAsync("Assets/Scenes/Market.json", LoadSceneMode.Additive));
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.NotNull(Scenoid.Find("MarketRoot"));

        // With false the handle outlives the unload, so market needs its own release below.
        var unload = Loaded(AssetLoader.UnloadSceneAsync(market, false));
        Assert.Equal(OperationStatus.Succeeded, unload.Status);
        Assert.Null(Scenoid.Find("MarketRoot"));
        Assert.True(market.IsValid());
        unload.Release();
        market.Release();
        square.Release();
        _player.Step();
        Assert.Null(Scenoid.Find("SquareRoot"));
    }

    [Fact]
    public void A_scene_held_back_activates_on_request()
    {
        var held = Loaded(AssetLoader.LoadSceneAsync("Assets/Scenes/Market.json", LoadSceneMode.Additive, activateOnLoad: false));
        // Done here means loaded, not activated: three frames pass and the root still does not
        // appear until ActivateAsync and one more step.
        _player.Step(3);
        Assert.Null(Scenoid.Find("MarketRoot"));
        held.Result.ActivateAsync();
        _player.Step();
        Assert.NotNull(Scenoid.Find("MarketRoot"));
        held.Release();
    }
}
