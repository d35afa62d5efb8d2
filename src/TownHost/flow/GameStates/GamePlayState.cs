using System.Threading.Tasks;
using Brindor.AASAssets;
using Brindor.Objects;
using Lua;
using Ostrik;
using Thirds.Morvane;
using UIs.Widgets;

namespace Controllers.GameStates;

/// <summary>
/// The state named "GamePlay": makes sure the asset system has started, creates and initialises the Lua host,
/// and from then on drives the Lua game every frame and through app pause and resume.
/// </summary>
public class GamePlayState : GameState
{
    public const string LuaInitErrorPrefix = "Tolva Manager Init Error: ";

    private LuaManager? _luaManager;

    /// <summary>The Lua host, once the entry has created it.</summary>
    public LuaManager? luaManager => _luaManager;

    public override async Task EnterState()
    {
        var assets = AASManager.Instance;
        if (assets is not null && !assets.hasInitStarted)
            await assets.InitAsync(false);
        while (assets is not null && assets.isInitiating)
            await Awaitable.NextFrame();

        var lua = GameGlobal.GetGlobal<LuaManager>(true)!;
        _luaManager = lua;
        lua.Init();
        // A start-up that stopped (a Lua error in a start-up chunk, no environment) never finishes; waiting
        // for it alone would leave the player on the boot screen with nothing said.
        await Awaitable.Until(() => lua.hasInited || lua.startupFailure is not null);

        var reporter = GameGlobal.GetGlobal<BIReportUtil>(true)!;
        var error = lua.GetInitError() ?? lua.startupFailure;
        if (!string.IsNullOrEmpty(error))
        {
            Debug.LogError(LuaInitErrorPrefix + error);
            UIGeneric.ShowOnlyConfirmBox("游戏启动失败", "游戏脚本未能启动，\n请清除缓存或重新安装后再试。", "知道了");
        }
        GameGlobal.FireModuleInitProgress("GamePlay", "正在进入游戏...", -1f);
        reporter.ReportGuideEvent(2, "开始游戏");
    }

    public override void ExitState() => _luaManager?.Release();

    public override void TickState() => _luaManager?.Tick();

    public override void LateTickState() => _luaManager?.LateTick();

    protected override void OnApplicationPause(bool pauseStatus) => appPauseSteps(pauseStatus).Forget();

    /// <summary>Hands the pause or resume to the scripts once per frame, steps 1, 2, ..., until they report done.</summary>
    private async Task appPauseSteps(bool pauseStatus)
    {
        var step = 0;
        while (_luaManager is { hasInited: true } lua)
        {
            step++;
            if (lua.OnAppPauseStep(pauseStatus, step))
                return;
            await Awaitable.NextFrame();
        }
    }
}
