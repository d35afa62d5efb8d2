/*
 * Checks that LuaManager starts from scripts packed into asset bundles. The constructor writes a
 * small script tree, builds it, points the streaming assets at the result and initialises the
 * assets, in that order. The test then pumps the player until the manager is ready, and reads the
 * reported progress, the Lua state and the loader records. The batch size and upload time slice
 * are global settings, so their values before and after matter.
 */
using System;
using System.Collections.Generic;
using Brindor.AASAssets;
using Brindor.Objects;
using Brindor.Utils;
using Lua;
using Ostrik;
using Ostrik.Testing;
using TownHost.Tests.Shared;

namespace TownHost.Tests.Assets;

public sealed class LuaAssetSourceTests : IDisposable
{
    private readonly ContentFixture _content = new(luaSource: 1);
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();
    private readonly List<(string status, float progress)> _progress = new();
    /// <summary>
    /// The step size is static; it is remembered here so that Dispose can undo the test's change
    /// for later tests.
    /// </summary>
    private readonly int _step = LuaUtil.AASPreloadStepSize;
    private LuaManager? _manager;

    public LuaAssetSourceTests()
    {
        GameGlobal.InitEnterPlay();
        TypeCacheUtil.InitEnterPlay();
        _content.Write("LuaScripts/Framework/LuaMacro.lua", "return {}\n");
        // Creates the loaded table that both init scripts append to, so it has to run before them.
        // The joined text in the test shows that order.
        _content.Write("LuaScripts/Framework/preload.lua", "loaded = { 'preload' }\n");
        _content.Write("LuaScripts/Framework/init.lua", "table.insert(loaded, 'Framework.init')\n");
        _content.Write("LuaScripts/GameLogic/init.lua", "table.insert(loaded, 'GameLogic.init')\ng = { GameMain = { tick = function(self) self.ticks = (self.ticks or 0) + 1 end } }\n");
        _content.Write("LuaScripts/GameLogic/town.lua", "return { name = 'town' }\n");
        _content.Build(false);
        Application.streamingAssetsPath = _content.Data;
        AAS.InitEnterPlay();
        _player.InitializeAssets();
        GameGlobal.onModuleInitProgress += OnProgress;
    }

    public void Dispose()
    {
        GameGlobal.onModuleInitProgress -= OnProgress;
        LuaUtil.AASPreloadStepSize = _step;
        // A test that fails early can leave the manager null or only partly initialised, and then
        // there is nothing to release here.
        if (_manager is { hasInited: true })
            _manager.Release();
        _log.Dispose();
        _player.Dispose();
        _content.Dispose();
    }

    private void OnProgress(string module, string status, float progress)
    {
        if (module == "Tolva")
            _progress.Add((status, progress));
    }

    [Fact]
    public void Scripts_come_from_the_preloaded_assets_in_batches_with_the_upload_slice_raised()
    {
        // The constructor writes five scripts, so a step of 2 cannot load them in one batch.
        LuaUtil.AASPreloadStepSize = 2;
        // An arbitrary value set beforehand: init must raise the slice while loading and put back
        // exactly 3 once done.
        QualitySettings.asyncUploadTimeSlice = 3;
        _manager = new LuaManager();
        _manager.Init();
        Assert.Equal(LuaUtil.AASPreloadAUPTimeMS, QualitySettings.asyncUploadTimeSlice);
        Assert.True(_player.PumpUntil(() => _manager.hasInited));

        Assert.Equal(3, QualitySettings.asyncUploadTimeSlice);
        Assert.NotEmpty(_progress);
        Assert.All(_progress, p => Assert.StartsWith("预加载脚本", p.status, StringComparison.Ordinal));
        // Only the first batch waits (for its bundle); the later ones find it open and load at once.
        Assert.Equal(("预加载脚本LuaMacro.lua", 0f), _progress[0]);
        Assert.All(_progress, p => Assert.InRange(p.progress, 0f, 0.999f));
        Assert.Equal("preload,Framework.init,GameLogic.init", _manager.luaEnv!.DoString("return table.concat(loaded, ',')")[0]);
        Assert.Equal("town", _manager.luaEnv.DoString("return require('GameLogic.town').name")[0]);
        Assert.Empty(_log.Errors);

        var live = AAS.GetLoaderDataBase(1);
        Assert.NotNull(live);
        // The loader record with handle 1 is alive until now; its disappearance shows that Release
        // also lets go of the preloaded assets.
        _manager.Release();
        Assert.Null(AAS.GetLoaderDataBase(1));
    }
}
