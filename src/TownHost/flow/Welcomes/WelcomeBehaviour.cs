using System.Collections.Generic;
using System.Threading.Tasks;
using AssetModules.LocalPersists;
using Brindor.AASAssets;
using Brindor.Objects;
using Brindor.Utils;
using Controllers.GameStates;
using Ostrik;
using Ostrik.Addressables;
using Ostrik.Events;
using Ostrik.UI;
using UIs.Widgets;
using UIs.Widgets.Buttons;

namespace UIs;

/// <summary>
/// The boot screen: a status line, a progress bar and the content version. Unless the player interrupts it,
/// it waits for the init state, starts the asset system, offers the catalogue update and the bundle download,
/// and asks the state machine for "GamePlay". The interrupt button reveals start, clear-data and clear-cache.
/// </summary>
public class WelcomeBehaviour : ScriptBehaviour
{
    public const string CheckUpdatePrefKey = "CheckAASUpdate";
    public const string PlayStateName = "GamePlay";

    /// <summary>Real seconds the catalogue check may take before the player is told it failed.</summary>
    public const float CatalogCheckTimeOut = 5f;

    public CustomButton? btnStartGame;
    public CustomButton? btnClearData;
    public CustomButton? btnClearCache;
    public Button? btnInterruptAutoStart;
    public Slider? sliderLoading;
    public Text? txtVersion;
    public Text? txtStatus;
    public Text? txtPersistPath;

    /// <summary>Game seconds before the automatic start; 0 or less means it is off (an interrupt sets -1).</summary>
    public float autoStartWaitTime = 1f;

    /// <summary>First-run value of the preference "CheckAASUpdate".</summary>
    public bool checkUpdateOnAutoStart;

    // The same delegates are added and removed, so re-enabling never leaves two handlers on a button.
    private readonly OskAction _onStartGame;
    private readonly OskAction _onClearData;
    private readonly OskAction _onClearCache;
    private readonly OskAction _onInterrupt;
    private readonly ModuleInitProgress _onProgress;
    private Text? _interruptLabel;
    private Color _interruptLabelColor;
    private bool _interruptShownAvailable = true;

    public WelcomeBehaviour()
    {
        _onStartGame = StartGamePlay;
        _onClearData = ClearPersistData;
        _onClearCache = ClearAssetCache;
        _onInterrupt = InterruptAutoStart;
        _onProgress = _onModuleInitProgress;
    }

    protected override void OnEnable()
    {
        btnStartGame?.onClick.AddListener(_onStartGame);
        btnClearData?.onClick.AddListener(_onClearData);
        btnClearCache?.onClick.AddListener(_onClearCache);
        btnInterruptAutoStart?.onClick.AddListener(_onInterrupt);
        GameGlobal.onModuleInitProgress += _onProgress;
    }

    protected override void OnDisable()
    {
        btnStartGame?.onClick.RemoveListener(_onStartGame);
        btnClearData?.onClick.RemoveListener(_onClearData);
        btnClearCache?.onClick.RemoveListener(_onClearCache);
        btnInterruptAutoStart?.onClick.RemoveListener(_onInterrupt);
        GameGlobal.onModuleInitProgress -= _onProgress;
    }

    protected override void Start() => startFlow().Forget();

    // The interrupt is refused at times (while a state is in transit, and once the game is under way); the button
    // shows it instead of ignoring presses: greyed and not interactable until it can act.
    // After the async continuations of the frame, so a state that just finished its entry shows the same frame.
    protected override void LateUpdate() => showInterruptAvailable(canInterrupt());

    private static bool canInterrupt()
    {
        var machine = GameGlobal.GetGlobal<GameStateMachine>(false);
        return machine is null || !(machine.IsAnyStateInTransit() || machine.CurrentState?.stateName == PlayStateName);
    }

    private void showInterruptAvailable(bool available)
    {
        if (available == _interruptShownAvailable || btnInterruptAutoStart is null || !IsAlive(btnInterruptAutoStart))
            return;
        _interruptShownAvailable = available;
        btnInterruptAutoStart.interactable = available;
        if (_interruptLabel is null)
        {
            _interruptLabel = btnInterruptAutoStart.GetComponentInChildren<Text>();
            _interruptLabelColor = _interruptLabel?.color ?? Color.white;
        }
        if (_interruptLabel is not null)
            _interruptLabel.color = available ? _interruptLabelColor : _interruptLabelColor * new Color(1f, 1f, 1f, 0.45f);
    }

    private async Task startFlow()
    {
        var machine = GameGlobal.GetGlobal<GameStateMachine>(false);
        // A single yield, not a loop: the automatic start itself waits for the init state to leave transit.
        if (machine is null || machine.IsAnyStateInTransit() || machine.CurrentState is not { stateName: GameStateMachine.InitStateName, status: StateStatus.Tick })
            await Awaitable.NextFrame();
        if (autoStartWaitTime <= 0f)
        {
            // An interrupt is refused while a state is in transit; asked during the init state's entry it would be
            // lost and the screen would show neither a start nor the buttons. Wait for the init state first.
            while (GameGlobal.GetGlobal<GameStateMachine>(false) is { } m && m.IsAnyStateInTransit() && IsAlive(this))
                await Awaitable.NextFrame();
            InterruptAutoStart();
            return;
        }
        await Awaitable.WaitForSecondsAsync(autoStartWaitTime);
        if (autoStartWaitTime > 0f && IsAlive(this))
            await autoStartGame();
    }

    /// <summary>The status line (unless null) and the bar (unless negative).</summary>
    public void setStatusInfo(string? statusText, float progress)
    {
        if (statusText is not null && txtStatus is not null)
            txtStatus.text = statusText;
        if (progress >= 0f && sliderLoading is not null)
            sliderLoading.value = progress;
    }

    private void _onModuleInitProgress(string module, string status, float progress) => setStatusInfo(status, progress);

    private async Task autoStartGame()
    {
        var machine = GameGlobal.GetGlobal<GameStateMachine>(false);
        if (machine is null)
        {
            Debug.LogError("Miss GameStateMachine");
            await Awaitable.NextFrame();
            machine = GameGlobal.GetGlobal<GameStateMachine>(false);
        }
        while (machine is not null && machine.IsAnyStateInTransit())
            await Awaitable.NextFrame();
        setStatusInfo("玩命加载中...", -1f);

        if (!PlayerPrefs.HasKey(CheckUpdatePrefKey))
            PlayerPrefs.SetInt(CheckUpdatePrefKey, checkUpdateOnAutoStart ? 1 : 0);
        var check = PlayerPrefs.GetInt(CheckUpdatePrefKey) == 1;

        var manager = AASManager.Instance;
        if (manager is not null && !manager.hasInitDone && !manager.hasInitStarted)
            await manager.InitAsync(check);
        if (manager is not null && manager.hasInitError)
        {
            Debug.LogErrorFormat("AASMananger Init Error:{0}", manager.opInitPhase);
            UIGeneric.ShowToastTip("资源管理器初始化失败");
        }
        else
        {
            if (txtVersion is not null)
                txtVersion.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "version: {0}", AAS.localSetting);
            AAS.LogInfo(AAS.localSetting?.ToString() ?? string.Empty);
            if (check && !await runAssetUpdateTask())
                UIGeneric.ShowToastTip("资源更新检查发生错误");
        }
        StartGamePlay();
    }

    /// <summary>True to go on normally; false when the check or the download failed.</summary>
    private async Task<bool> runAssetUpdateTask()
    {
        var manager = AASManager.Instance;
        if (manager is null)
            return false;
        setStatusInfo("获取服务器资源索引...", -1f);
        var since = Time.realtimeSinceStartup;
        var checkTask = manager.CheckCatalogUpdate();
        while (!checkTask.IsCompleted)
        {
            if (Time.realtimeSinceStartup - since >= CatalogCheckTimeOut)
            {
                if (checkTask.Exception is { } e)
                    Debug.LogException(e);
                await UIGeneric.waitConfirmBoxAsync(UIGeneric.ShowConfirmBox("资源索引获取失败", "继续游戏将体验不到最新内容。", "知道了"));
                return false;
            }
            await Awaitable.NextFrame();
        }
        if (checkTask.IsFaulted)
            return false;

        var catalogs = manager.needUpdateCatalogs;
        if (catalogs is { Count: > 0 })
        {
            var answer = await UIGeneric.waitConfirmBoxAsync(UIGeneric.ShowConfirmBox("资源索引", "可以更新资源索引，需要更新吗？", "更新"));
            if (answer != UIGeneric.OK_Confirm_ID)
                return true;
            setStatusInfo("更新资源索引...", -1f);
            var updated = await AAS.UpdateCatalogs(catalogs);
            UIGeneric.ShowToastTip(updated is { Count: > 0 } ? "资源索引成功！" : "资源索引失败。");
        }

        var locations = AAS.GetRemoteBundleLocations(AssetLoader.ResourceLocators);
        var total = DownloadSize(locations);
        if (total <= 0)
        {
            UIGeneric.ShowToastTip("没有更多需要下载的资源");
            return true;
        }
        var message = "快速开始，一边游玩一边下载？\n或者，先下载" + MathUtil.FormatBytes(total, "{0:0.##}{1}") + "资源，再流畅玩耍？\n";
        var id = UIGeneric.ShowConfirmBox("选择更新方式", message, "先下载再游玩");
        UIGeneric.SetConfirmCancelInfo(id, true, "边玩边下载", true);
        if (await UIGeneric.waitConfirmBoxAsync(id) != UIGeneric.OK_Confirm_ID)
        {
            UIGeneric.ShowToastTip("选择了边玩边下载");
            return true;
        }
        setStatusInfo("正在下载资源中...", -1f);
        if (await AAS.DownloadRemoteBundles(locations, p => setStatusInfo(null, p)))
        {
            UIGeneric.ShowToastTip("资源下载完成");
            return true;
        }
        await UIGeneric.waitConfirmBoxAsync(UIGeneric.ShowOnlyConfirmBox("下载失败", "资源下载失败，\n您仍然可以体验游戏(旧版资源)。", "知道了"));
        return false;
    }

    /// <summary>Bytes still to download over the locations that carry size data (0 for bundles already cached).</summary>
    internal static long DownloadSize(IEnumerable<ResourceLocation>? locations)
    {
        long total = 0;
        if (locations is null)
            return total;
        foreach (var location in locations)
        {
            if (location.Data is ILocationSizeData size)
                total += size.ComputeSize(location);
        }
        return total;
    }

    public void StartGamePlay()
    {
        Debug.Log("WelcomeBehaviour.StartGamePlay");
        var machine = GameGlobal.GetGlobal<GameStateMachine>(false);
        if (machine is null)
            return;
        machine.StartState(PlayStateName);
        SetShown(btnStartGame, false);
        SetShown(btnClearData, false);
        SetShown(btnClearCache, false);
    }

    public void InterruptAutoStart()
    {
        if (!canInterrupt())
            return;
        autoStartWaitTime = -1f;
        SetShown(btnStartGame, true);
        SetShown(btnClearData, true);
        SetShown(btnClearCache, true);
        if (txtPersistPath is not null)
        {
            txtPersistPath.text = Application.persistentDataPath;
            txtPersistPath.scenoid.SetActive(true);
        }
    }

    public void ClearPersistData()
    {
        LocalPersistUtil.DeleteAllSaveFiles();
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
    }

    public void ClearAssetCache() => runClearAssetCache().Forget();

    private static async Task runClearAssetCache()
    {
        await Resources.UnloadUnusedAssets();
        AAS.ClearAllBundleCache();
    }

    private static void SetShown(Component? c, bool shown)
    {
        if (c is not null && IsAlive(c))
            c.scenoid.SetActive(shown);
    }
}
