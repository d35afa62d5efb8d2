using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Brindor.Objects;
using Citys;
using Lua;
using Ostrik;
using Ostrik.Addressables;
using Ostrik.Testing;
using Tolva;
using TownHost.Tests.Flow;

namespace TownHost.Tests.City;

/// <summary>
/// The living town headless: the built town scene through the asset loader, and the sample game's scripts (from
/// the packaged files) ticked once a frame after the frame's own work, on a manual clock of fixed steps.
/// </summary>
internal sealed class TownLifeRig : IDisposable
{
    private const string Address = "Assets/Scenes/Town.scene.json";

    /// <param name="frameTime">The fixed step.</param>
    /// <param name="beforeGame">Lua run after the scripts have loaded, before the game's first tick.</param>
    public TownLifeRig(float frameTime = 1f / 30f, string? beforeGame = null)
    {
        Player = new TestPlayer(frameTime);
        GameGlobal.InitEnterPlay();
        Application.streamingAssetsPath = BootRig.Build().Data;
        // The build's own messages (when this process builds the content) are not the town's.
        Log = new LogCapture();
        var init = AssetLoader.InitializeAsync();
        Assert.True(Player.PumpUntil(() => init.IsDone));
        var load = AssetLoader.LoadSceneAsync(Address);
        Assert.True(Player.PumpUntil(() => load.IsDone));
        Assert.Equal(OperationStatus.Succeeded, load.Status);
        Player.Step();
        City = GameGlobal.GetGlobal<CityCore>(false)!;
        // The scripts come from the packaged files next to the tests (the built data keeps them in bundles).
        Application.streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        LuaUtil.pathCustomSetting = null;
        Resources.root = null;
        Lua = GameGlobal.GetGlobal<LuaManager>(true)!;
        Lua.Init();
        Assert.True(Player.StepUntil(() => Lua.hasInited, maxFrames: 10));
        Env = Lua.luaEnv!;
        if (beforeGame is not null)
            Env.DoString(beforeGame);
        Step();
        Residents = Scenoid.Find("Town")!.transform.Find("Residents")!.GetComponentsInChildren<CityActor>(true).ToList();
    }

    public TestPlayer Player { get; }

    public LogCapture Log { get; }

    public CityCore City { get; }

    public LuaManager Lua { get; }

    public LuaEnv Env { get; }

    public List<CityActor> Residents { get; }

    public CityActor Resident(string objectName) => Residents.Single(r => r.name == objectName);

    /// <summary>Frames of the game: the engine's frame, then the Lua game's tick and late tick.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Player.Step();
            Lua.Tick();
            Lua.LateTick();
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Player.FrameTime));

    /// <summary>A number the town's scripts compute (a Lua expression over <c>town</c>, the game's town).</summary>
    public double Number(string expression) => Convert.ToDouble(Env.DoString("local town = g.GameMain.town return " + expression)[0], System.Globalization.CultureInfo.InvariantCulture);

    public IEnumerable<string> Problems =>
        Log.Entries.Where(e => e.type is LogType.Error or LogType.Exception or LogType.Assert).Select(e => e.message);

    public void Dispose()
    {
        GameGlobal.Clear();
        GameGlobal.InitEnterPlay();
        Log.Dispose();
        Player.Dispose();
    }
}
