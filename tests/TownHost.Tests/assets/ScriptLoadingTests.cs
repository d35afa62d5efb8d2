/*
 * Drives the static facades that Lua scripts call to load assets and scenes, mostly through real
 * Lua code run in a LuaEnv. The constructor defines callbacks that append a line to the Lua table
 * calls; tests start loads, pump the player until that table has grown, and compare its text.
 * AASLua works on the handles of AAS, whereas AssetLoadUtil numbers its own, so a handle must be
 * released through the facade that issued it.
 */
using System;
using AssetModules.AssetLoads;
using Brindor.AASAssets;
using Ostrik;
using Ostrik.Testing;
using Tolva;
using Tolva.Binding;
using TownHost.Tests.Shared;

namespace TownHost.Tests.Assets;

public sealed class ScriptLoadingTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();
    private readonly LuaEnv _env = new();

    public ScriptLoadingTests()
    {
        Application.streamingAssetsPath = _content.Data;
        AAS.InitEnterPlay();
        _player.InitializeAssets();
        // The callback record takes the handle first, while receiver.done takes its receiver
        // before the handle. The extra parameter of record is printed to show that a call without
        // a receiver passes nothing more.
        _env.DoString("""
            calls = {}
            function record(handle, obj, extra) calls[#calls + 1] = 'plain:' .. handle .. ':' .. obj.text .. ':' .. tostring(extra) end
            receiver = { name = 'r' }
            function receiver.done(self, handle, obj) calls[#calls + 1] = self.name .. ':' .. tostring(handle) .. ':' .. obj.text end
            """);
    }

    public void Dispose()
    {
        _env.Dispose();
        _log.Dispose();
        _player.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The cast unboxes, so T must match the returned type exactly: Lua integers arrive as long and
    /// have to be narrowed to int afterwards.
    /// </summary>
    private T Lua<T>(string expr) => (T)_env.DoString("return " + expr)[0]!;

    [Theory]
    [InlineData(typeof(AASLua))]
    [InlineData(typeof(LoaderDataLua))]
    [InlineData(typeof(AssetLoadUtil))]
    [InlineData(typeof(AssetModules.LocalPersists.LocalPersistUtil))]
    public void The_script_facades_have_generated_bindings(Type type) => Assert.True(LuaBindings.IsGenerated(type));

    [Fact]
    public void AASLua_calls_back_with_and_without_a_receiver_and_frees_its_references_on_release()
    {
        var plain = Lua<long>("CS.Brindor.AASAssets.AASLua.LoadAssetAsync('Assets/Texts/hello.txt', record)");
        var withSelf = Lua<long>("CS.Brindor.AASAssets.AASLua.LoadAssetAsync('Assets/Texts/hello.txt', receiver.done, receiver)");
        Assert.True(_player.PumpUntil(() => Lua<long>("#calls") == 2));
        Assert.Equal($"plain:{plain}:hello town:nil", Lua<string>("calls[1]"));
        Assert.Equal($"r:{withSelf}:hello town", Lua<string>("calls[2]"));
        Assert.Equal(1f, AASLua.GetLoadProgress((int)plain));
        // Handle 0 belongs to no load, so the caller's fallback of 0.5 is returned.
        Assert.Equal(0.5f, AASLua.GetLoadProgress(0, 0.5f));

        // Set after the load has completed: called at once.
        Assert.True(Lua<bool>($"CS.Brindor.AASAssets.AASLua.SetCallback({withSelf}, receiver.done, receiver)"));
        // No pumping happens between setting the callback and this check, so the third entry must
        // have been added inside the call.
        Assert.Equal(3L, Lua<long>("#calls"));

        // The record is fetched while the handle is valid, so that its callback and self can still
        // be inspected after the release. Both must be null, or the record would keep Lua objects
        // referenced.
        var record = AASLua.GetLoaderData((int)withSelf)!;
        Assert.True(Lua<bool>($"CS.Brindor.AASAssets.AASLua.ReleaseHandle({withSelf})"));
        Assert.Null(record.callback);
        Assert.Null(record.self);
        Assert.False(AASLua.ReleaseHandle((int)withSelf));
        Assert.DoesNotContain(_log.Entries, e => e.type == LogType.Warning);
    }

    [Fact]
    public void AssetLoadUtil_has_its_own_handles_and_calls_back_with_the_state()
    {
        // An AAS load is started first, so the 1 expected below shows that AssetLoadUtil counts
        // its handles separately.
        var aas = AAS.LoadAssetAsync<TextAsset>("Assets/Texts/hello.txt");
        var h = Lua<long>("CS.AssetModules.AssetLoads.AssetLoadUtil.LoadObjectAsync('Assets/Texts/hello.txt', function(state, handle, obj) calls[#calls + 1] = state .. ':' .. handle .. ':' .. obj.text end, 'st')");
        Assert.Equal(1L, h);
        Assert.True(_player.PumpUntil(() => Lua<long>("#calls") == 1));
        Assert.Equal("st:1:hello town", Lua<string>("calls[1]"));
        // Releasing the AAS handle does not end the other load: h still holds the same asset,
        // which is why the next request finds it loaded.
        Assert.True(AAS.ReleaseHandle(aas));

        // An asset that is already loaded still calls back.
        var again = Lua<long>("CS.AssetModules.AssetLoads.AssetLoadUtil.LoadObjectAsync('Assets/Texts/hello.txt', function(state, handle, obj) calls[#calls + 1] = 'again' end, nil)");
        Assert.Equal(2L, again);
        // Read without stepping the player, so the callback ran before LoadObjectAsync returned.
        // Callers must be ready for it before they know their handle.
        Assert.Equal("again", Lua<string>("calls[2]"));

        AssetLoadUtil.ReleaseHandle((int)h);
        // The second release of the same handle is deliberate: it is reported through two error
        // entries, one with a Lua trace, and does not throw.
        AssetLoadUtil.ReleaseHandle((int)h);
        Assert.Contains($"#BUG# ReleaseHandle Failed, HandleId:{h}, Type:0", _log.Errors);
        Assert.Contains(_log.Errors, e => e.StartsWith($"AssetLoadUtil.ReleaseHandle Error Happened, HandleId:{h}, LuaTraceBack:", StringComparison.Ordinal));
        AssetLoadUtil.Release((int)again);
        Assert.Contains("Use ReleaseHandle Instead", _log.Errors);
    }

    /// <summary>
    /// One scene is already open. Single mode replaces it, leaving 1, and additive mode adds
    /// Market, making 2.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void AssetLoadUtil_loads_scenes_single_or_additive(bool single, int expectedScenes)
    {
        var h = AssetLoadUtil.LoadSceneAsync("Assets/Scenes/Market.json", single);
        Assert.True(_player.PumpUntil(() => AssetLoadUtil.IsLoadDone(h)));
        Assert.Equal("Market", AssetLoadUtil.GetScene(h).name);
        Assert.Equal(expectedScenes, SceneManager.sceneCount);
        // Unloading is asynchronous and has a non-zero handle of its own, so the scene's root is
        // only gone after further steps.
        var unload = AssetLoadUtil.UnloadSceneAsync(h);
        Assert.NotEqual(0, unload);
        Assert.True(_player.PumpUntil(() => Scenoid.Find("MarketRoot") is null));
    }
}
