using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Brindor.Objects;
using Ostrik;
using Tolva;
using Tolva.Modules;

namespace Lua;

/// <summary>
/// Owns the process's Lua environment: makes script code reachable by module name, runs the game's start-up
/// chunks one per frame, then drives the main table g.GameMain every frame, after every frame, through app
/// pause and resume, and at release. Created and initialised by the play state through the registry.
/// </summary>
public partial class LuaManager : InitReleaseBase
{
    private const string MacroChunk = "return require 'Framework.LuaMacro'";

    private LuaEnv? _luaEnv;
    private readonly List<string> _search_dirs = new();
    private readonly List<string> _search_exts = new();
    private CustomLoader? _luaCodeLoader;
    private LuaTable? _gameMain;
    private LuaFunction? _gameTick;
    private LuaFunction? _gameLateTick;
    private LuaFunction? _gameOnAppPause;
    private CustomSetting? _customSetting;
    private Dictionary<string, int>? _preloadLuaCodeAssets;

    // The loaders as registered with the environment, so that the same delegates can be removed again.
    private readonly CustomLoader _codeLoader;
    private readonly CustomLoader _resourceLoader;

    public LuaManager()
    {
        _codeLoader = LuaCodeLoader;
        _resourceLoader = LuaTextResourceLoader;
    }

    public LuaEnv? luaEnv => _luaEnv;

    public CustomSetting? customSetting => _customSetting;

    /// <summary>
    /// Why start-up stopped before it finished (a start-up chunk raised a Lua error, or no environment could be
    /// made); null while it runs or once it finished. Such a start-up never reports completion.
    /// </summary>
    public string? startupFailure { get; private set; }

    protected override void DoInit(Action finishInit) => runInit().Forget();

    private async Task runInit()
    {
        startupFailure = null;
        try
        {
            await asyncInit();
        }
        catch (Exception e)
        {
            startupFailure = e.Message;
            throw;
        }
        if (!hasInited)
            startupFailure = "InitLuaEnv FAILED !!!";
    }

    private async Task asyncInit()
    {
        _customSetting = LuaUtil.CustomSettingReadFromFile(true);
        if (_customSetting!.LoadSource is 1 or 2)
            await preloadLuaCodeAssets();
        if (!initLuaEnv())
            return;
        await Awaitable.NextFrame();
        initLuaSrcFileLoader();
        await Awaitable.NextFrame();
        initLuaMacro();
        await Awaitable.NextFrame();
        _luaEnv!.DoString("require 'Framework.preload'", "chunk");
        await Awaitable.NextFrame();
        _luaEnv.DoString("require 'Framework.init'", "chunk");
        await Awaitable.NextFrame();
        _luaEnv.DoString("require 'GameLogic.init'", "chunk");
        await Awaitable.NextFrame();
        _gameMain = _luaEnv.Global.GetInPath<LuaTable>("g.GameMain");
        if (_gameMain is not null)
        {
            _gameTick = functionField(_gameMain, "tick");
            _gameLateTick = functionField(_gameMain, "lateTick");
            _gameOnAppPause = functionField(_gameMain, "onAppPause");
        }
        Debug.Log("Tolva Manager Init Finish.");
        FinishInit();
    }

    private static LuaFunction? functionField(LuaTable table, string name) =>
        table.TryGet(name, out LuaFunction f) ? f : null;

    private bool initLuaEnv()
    {
        try
        {
            _luaEnv = new LuaEnv();
        }
        catch (Exception e) when (e is DllNotFoundException or LuaException)
        {
            Debug.LogError(e.Message);
            _luaEnv = null;
        }
        if (_luaEnv is null)
        {
            Debug.LogError("InitLuaEnv FAILED !!!");
            return false;
        }
        // "pb" (with pb.buffer, pb.slice, pb.conv), "rapidjson", "cmsgpack" (with cmsgpack.safe), in this order.
        BuiltinModules.AddTo(_luaEnv);
        Brindor.Diagnostics.MainThreadWatchdog.WatchLua(_luaEnv);
        return true;
    }

    private void initLuaSrcFileLoader()
    {
        _search_dirs.Clear();
        _search_exts.Clear();
        if (_customSetting!.LoadSource is 1 or 2)
        {
            _luaCodeLoader = luaCodeFromAASLoader;
        }
        else
        {
            _search_dirs.Add(Application.streamingAssetsPath + "/LuaScripts/");
            _search_exts.Add(".lua");
            _luaCodeLoader = luaCodeSearchLoader;
        }
        _luaEnv!.AddLoader(_codeLoader);
        _luaEnv.AddLoader(_resourceLoader);
    }

    private void initLuaMacro()
    {
        object?[] results;
        try
        {
            results = _luaEnv!.DoString(MacroChunk, "LuaMacro");
        }
        catch (LuaException e)
        {
            // A missing macro module is not fatal: start-up goes on without macros.
            Debug.LogWarning(e.Message);
            results = Array.Empty<object?>();
        }
        if (results.Length > 0 && results[0] is LuaTable macro)
        {
            using (macro)
            {
                macro.RawSet("OSTRIK_ANDROID", true);
                macro.RawSet("isDebugBuild", Debug.isDebugBuild);
            }
        }
        else
        {
            Debug.LogErrorFormat("Miss LuaMacro from {0}", MacroChunk);
        }
        disposeAll(results, 1);
    }

    private static void disposeAll(object?[] results, int from)
    {
        for (var i = from; i < results.Length; i++)
            (results[i] as IDisposable)?.Dispose();
    }

    /// <summary>Calls g.GameMain.tick(GameMain), then runs the environment's maintenance step.</summary>
    public void Tick()
    {
        if (_gameMain is not null && _gameTick is not null)
            _gameTick.Call(_gameMain);
        _luaEnv?.Tick();
    }

    /// <summary>Calls g.GameMain.lateTick(GameMain); a Lua error comes out as a <see cref="LuaException"/>.</summary>
    public void LateTick()
    {
        if (_gameLateTick is not null)
            _gameLateTick.Call(_gameMain);
    }

    /// <summary>One pause or resume step: true when the scripts are done (or have nothing to do).</summary>
    public bool OnAppPauseStep(bool pause, int step)
    {
        if (_gameOnAppPause is not null && _gameMain is not null)
            return _gameOnAppPause.Invoke(_gameMain, pause, step);
        return true;
    }

    /// <summary>The table a module returns, or null (the debug panel uses it).</summary>
    public LuaTable? RequireLuaTable(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_luaEnv is null)
            return null;
        // The module name goes in as a Lua string literal, so it cannot change what the chunk does.
        var results = _luaEnv.DoString("return require '" + escapeLuaString(path) + "'", path);
        disposeAll(results, 1);
        if (results.Length > 0 && results[0] is LuaTable table)
            return table;
        disposeAll(results, 0);
        return null;
    }

    private static string escapeLuaString(string s) =>
        s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal)
            .Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal)
            .Replace("\0", "\\0", StringComparison.Ordinal);

    // Loaders, called by require on the main thread

    public byte[]? LuaCodeLoader(ref string filepath) => _luaCodeLoader?.Invoke(ref filepath);

    private byte[]? luaCodeSearchLoader(ref string filepath)
    {
        var path = filepath.Replace('.', '/');
        for (var d = _search_dirs.Count - 1; d >= 0; d--)
        {
            for (var e = _search_exts.Count - 1; e >= 0; e--)
            {
                var candidate = _search_dirs[d] + path + _search_exts[e];
                var bytes = luaCodeLoader_Android(ref candidate);
                if (bytes is not null)
                {
                    filepath = candidate;
                    return bytes;
                }
            }
        }
        return null;
    }

    /// <summary>Reads a script file: through the web-request facility when the path is a URI, from the file system otherwise.</summary>
    private static byte[]? luaCodeLoader_Android(ref string filepath)
    {
        if (filepath.Contains("://", StringComparison.Ordinal))
            return LuaUtil.ReadUri(filepath);
        return File.Exists(filepath) ? File.ReadAllBytes(filepath) : null;
    }

    public byte[]? LuaTextResourceLoader(ref string filepath)
    {
        var asset = Resources.Load<TextAsset>(filepath.Replace('.', '/') + ".lua.txt");
        return OstrikObject.IsAlive(asset) ? asset!.bytes : null;
    }

    // Release

    protected override void DoRelease()
    {
        if (_gameMain is not null)
        {
            try
            {
                if (_gameMain.TryGet("release", out LuaFunction release))
                {
                    using (release)
                        release.Call(_gameMain);
                }
            }
            catch (LuaException e)
            {
                // A failing release script must not keep the environment alive.
                Debug.LogException(e);
            }
            _gameTick?.Dispose();
            _gameTick = null;
            _gameLateTick?.Dispose();
            _gameLateTick = null;
            _gameOnAppPause?.Dispose();
            _gameOnAppPause = null;
            _gameMain.Dispose();
            _gameMain = null;
        }
        disposeLuaEnv();
        releasePreloadedAssets();
    }

    private void disposeLuaEnv()
    {
        if (_luaEnv is null)
            return;
        Brindor.Diagnostics.MainThreadWatchdog.WatchLua(null);
        try
        {
            _luaEnv.RemoveLoader(_codeLoader);
            _luaEnv.RemoveLoader(_resourceLoader);
            for (var i = 0; i < 2; i++)
            {
                _luaEnv.Tick();
                _luaEnv.FullGc();
                GC.Collect();
            }
            _luaEnv.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("tolva exception : {0}\n {1}", e.Message, e.StackTrace);
        }
        _luaEnv = null;
    }
}
