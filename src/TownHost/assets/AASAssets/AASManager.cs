using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Ostrik;
using Ostrik.Addressables;

namespace Brindor.AASAssets;

/// <summary>
/// Starts the asset system in phases that the boot screen polls, checks the content network for catalogue
/// updates (once or periodically) and signals when one is available. Lives in the boot scene and survives
/// scene changes.
/// </summary>
public class AASManager : ScriptBehaviour
{
    public static AASManager? Instance { get; private set; }

    private int _opInitPhase;
    private OperationHandle<List<string>> _opCheckForCatalogUpdate;
    private float _periodCheckUpdate;
    private bool _periodRunning;

    /// <summary>Fired when a check finds catalogues to update; listeners come from the scene.</summary>
    public PersistentCallList onCatalogsNeedUpdate = new();

    /// <summary>Seconds for each settings request and for the loader's start.</summary>
    public float checkTimeOut = 1f;

    public float periodCheckUpdate
    {
        get => _periodCheckUpdate;
        set => _periodCheckUpdate = value;
    }

    public int opInitPhase => initPhaseCode();

    public int initPhaseCode() => _opInitPhase;

    public bool isInitiating => _opInitPhase is 1 or 2 or 3;

    public bool hasInitStarted => _opInitPhase > 0;

    public bool hasInitDone => _opInitPhase > 3;

    public bool hasInitError => _opInitPhase > 9;

    /// <summary>The catalogues the last successful check found outdated; nothing while no such check is held.</summary>
    public List<string>? needUpdateCatalogs =>
        _opCheckForCatalogUpdate.IsValid() && _opCheckForCatalogUpdate.Status == OperationStatus.Succeeded ? _opCheckForCatalogUpdate.Result : null;

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(scenoid);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        _periodCheckUpdate = 0f;
        if (_opCheckForCatalogUpdate.IsValid())
            _opCheckForCatalogUpdate.Release();
        _opCheckForCatalogUpdate = default;
    }

    /// <summary>The phase code of a start that threw: an initialisation error like <c>11</c>, so the boot goes on.</summary>
    public const int InitFailedPhase = 12;

    /// <summary>
    /// Settings first (fetched only when checking for updates), then the loader, which must start within
    /// <see cref="checkTimeOut"/>. An exception on the way is logged and ends the start as an initialisation
    /// error (<see cref="InitFailedPhase"/>) instead of leaving the phase where it was, which would keep every
    /// waiter waiting; one in the settings fetch still lets the loader start on the packaged setting (read first).
    /// </summary>
    public async Task InitAsync(bool bCheckAASUpdate)
    {
        _opInitPhase = 1;
        var settingsRead = await logFailure(AAS.InitSettingAsync(bCheckAASUpdate ? checkTimeOut : 0f));
        var loaderStarted = await logFailure(startLoader());
        if (!(settingsRead && loaderStarted) && _opInitPhase < 10)
            _opInitPhase = InitFailedPhase;
    }

    /// <summary>Awaits a step of the start; false (with the exception logged) when it threw.</summary>
    private async Task<bool> logFailure(Task step)
    {
        try
        {
            await step;
            return true;
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
            return false;
        }
    }

    private async Task startLoader()
    {
        _opInitPhase = 2;
        var init = AssetLoader.InitializeAsync();
        init.Acquire();
        var since = Time.realtimeSinceStartup;
        while (true)
        {
            if (init.IsDone)
                break;
            if (Time.realtimeSinceStartup - since > checkTimeOut)
            {
                if (init.OperationException is { } e)
                    Debug.LogException(e, this);
                _opInitPhase = 11;
                break;
            }
            await Awaitable.NextFrame();
        }
        if (_opInitPhase < 10)
        {
            _opInitPhase = 3;
            _ = init.Result;
            init.Release();
            _opInitPhase = 4;
        }
        else
        {
            init.Release();
        }
    }

    /// <summary>One check against the content network; the handle is kept so that <see cref="needUpdateCatalogs"/> can read it.</summary>
    public async Task CheckCatalogUpdate()
    {
        if (_opCheckForCatalogUpdate.IsValid())
            _opCheckForCatalogUpdate.Release();
        _opCheckForCatalogUpdate = default;
        var handle = AssetLoader.CheckForCatalogUpdates(false);
        _opCheckForCatalogUpdate = handle;
        await handle.Task;
        if (handle != _opCheckForCatalogUpdate)
            return;
        if (handle.Status == OperationStatus.Succeeded)
        {
            if (handle.Result is { Count: > 0 })
                onCatalogsNeedUpdate.Invoke();
            return;
        }
        // A network that cannot be reached is an everyday failure the boot handles: one line, not a crash report.
        AAS.LogWarning("Catalogue check failed: " + (handle.OperationException?.Message ?? handle.Status.ToString()));
        handle.Release();
        _opCheckForCatalogUpdate = default;
    }

    public void StartPeriodCheckUpdate(float period)
    {
        if (period <= 0f)
            return;
        if (_periodCheckUpdate > 0f)
        {
            _periodCheckUpdate = period;
            return;
        }
        _periodCheckUpdate = period;
        periodCheck().Forget();
    }

    public void StopPeriodCheckUpdate() => _periodCheckUpdate = 0f;

    /// <summary>True while the repeating check's task runs.</summary>
    public bool isPeriodCheckRunning => _periodRunning;

    private async Task periodCheck()
    {
        _periodRunning = true;
        try
        {
            if (_opCheckForCatalogUpdate.IsValid())
                _opCheckForCatalogUpdate.Release();
            _opCheckForCatalogUpdate = default;
            while (_periodCheckUpdate > 0f)
            {
                await CheckCatalogUpdate();
                if (needUpdateCatalogs is { Count: > 0 })
                    break;
                // Real seconds, not frames: the check keeps its pace whatever the frame rate.
                await Awaitable.WaitForSecondsRealtimeAsync(_periodCheckUpdate);
            }
        }
        finally
        {
            _periodRunning = false;
        }
    }
}
