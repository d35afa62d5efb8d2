/*
 * Exercises the Lua manager from start-up to release, with its scripts written to a temporary
 * packaged folder. A test writes the scripts first, then Start creates the manager, calls Init and
 * steps the player, because start-up is spread over frames and Init alone does not finish it.
 * After that the test calls the manager's tick, pause or release methods and looks at Lua state,
 * the captured log or the thrown exception. The manager is kept in a field so that the Lua helper
 * can reach it and Dispose can release it.
 */
using System;
using System.IO;
using Brindor.Objects;
using Brindor.Utils;
using Lua;
using Ostrik;
using Ostrik.Testing;
using Tolva;

namespace TownHost.Tests.Lua;

public sealed class LuaManagerTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly LogCapture _log = new();
    private readonly PackagedFolder _folder = new();
    private LuaManager? _manager;

    public LuaManagerTests()
    {
        // Both calls reset static state; a host registered by an earlier test would otherwise
        // answer in the traceback test, which expects an empty text before it registers one.
        GameGlobal.InitEnterPlay();
        TypeCacheUtil.InitEnterPlay();
    }

    public void Dispose()
    {
        // A test that has already released its manager leaves hasInited false, so it is not
        // released a second time.
        if (_manager is { hasInited: true })
            _manager.Release();
        _folder.Dispose();
        _log.Dispose();
        _player.Dispose();
    }

    /// <summary>
    /// Six frames are just enough for a normal start-up, as the first test shows. The scripts must
    /// be in the folder before this is called.
    /// </summary>
    private LuaManager Start(int frames = 6)
    {
        _manager = new LuaManager();
        _manager.Init();
        _player.Step(frames);
        return _manager;
    }

    /// <summary>
    /// Evaluates one expression in the running environment. Whole numbers arrive as long, so asking
    /// for an int throws, with the expression as the message.
    /// </summary>
    private T Lua<T>(string expr) => _manager!.luaEnv!.DoString("return " + expr)[0] is T t ? t : throw new InvalidCastException(expr);

    [Fact]
    public void Start_up_runs_one_chunk_per_frame_and_finishes_after_the_main_table_is_fetched()
    {
        _folder.StartUp("g = { GameMain = { tick = function(self) self.ticks = (self.ticks or 0) + 1 end } }");
        var m = Start(frames: 0);
        var first = Time.frameCount;
        // After five steps the manager is still starting; the sixth finishes it.
        for (var i = 0; i < 5; i++)
        {
            _player.Step();
            Assert.False(m.hasInited);
        }
        _player.Step();
        Assert.True(m.hasInited);
        // The three chunks note their frame numbers: they run 3, 4 and 5 frames after Init, one in
        // each frame.
        Assert.Equal(first + 3, Lua<long>("frames[1]"));
        Assert.Equal(first + 4, Lua<long>("frames[2]"));
        Assert.Equal(first + 5, Lua<long>("frames[3]"));
        Assert.True(_log.Has(LogType.Log, "Tolva Manager Init Finish."));

        m.Tick();
        m.Tick();
        Assert.Equal(2L, Lua<long>("g.GameMain.ticks"));
    }

    [Fact]
    public void The_macro_table_gets_the_host_flags()
    {
        // The script's own false for OSTRIK_ANDROID is overwritten with true, while its extra key
        // stays. The later require calls return the same cached table, so they see what the host
        // wrote.
        _folder.StartUp(string.Empty, macro: "return { OSTRIK_ANDROID = false, own = 1 }");
        Start();
        Assert.True(Lua<bool>("require('Framework.LuaMacro').OSTRIK_ANDROID"));
        Assert.Equal(Debug.isDebugBuild, Lua<bool>("require('Framework.LuaMacro').isDebugBuild"));
        Assert.Equal(1L, Lua<long>("require('Framework.LuaMacro').own"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("return 42")]
    public void A_missing_macro_module_is_logged_and_start_up_goes_on(string? macro)
    {
        _folder.StartUp("g = { GameMain = {} }");
        // StartUp has written a macro module, so the missing case deletes it; the other case
        // replaces it with a module that returns a number, which is refused just like a missing
        // one.
        if (macro is null)
            File.Delete(Path.Combine(_folder.Root, "LuaScripts/Framework/LuaMacro.lua"));
        else
            _folder.Script("Framework.LuaMacro", macro);
        var m = Start();
        Assert.True(_log.Has(LogType.Error, "Miss LuaMacro from return require 'Framework.LuaMacro'"));
        Assert.True(m.hasInited);
    }

    [Fact]
    public void Without_a_main_table_start_up_finishes_and_the_calls_are_skipped()
    {
        _folder.StartUp("-- no g.GameMain");
        var m = Start();
        Assert.True(m.hasInited);
        m.Tick();
        m.LateTick();
        // With nothing to call, the pause step reports true, meaning done, so a caller looping
        // until done does not hang.
        Assert.True(m.OnAppPauseStep(true, 1));
        Assert.True(m.OnAppPauseStep(false, 1));
    }

    [Fact]
    public void A_main_table_without_functions_skips_each_missing_call()
    {
        // Only lateTick exists, so the tick and pause calls find a main table but no function in
        // it.
        _folder.StartUp("g = { GameMain = { lateTick = function(self) self.late = true end } }");
        var m = Start();
        m.Tick();
        m.LateTick();
        Assert.True(Lua<bool>("g.GameMain.late"));
        Assert.True(m.OnAppPauseStep(true, 1));
    }

    [Fact]
    public void Pause_is_stepped_once_per_frame_until_the_script_reports_done()
    {
        _folder.StartUp("""
            g = { GameMain = { seen = {} } }
            function g.GameMain:onAppPause(pause, step)
                self.seen[#self.seen + 1] = step .. '@' .. CS.Ostrik.Time.frameCount .. (pause and 'p' or 'r')
                return step >= 3
            end
            """);
        var m = Start();
        // The frame is read before the loop because the first pause step runs in it, without a
        // player step in between.
        var frame = Time.frameCount;
        var step = 1;
        while (!m.OnAppPauseStep(true, step))
        {
            step++;
            _player.Step();
        }
        Assert.Equal(3, step);
        // For a start at frame 10 the text would be "1@10p,2@11p,3@12p": the script reports done
        // at step 3, and p marks pausing rather than resuming.
        Assert.Equal($"1@{frame}p,2@{frame + 1}p,3@{frame + 2}p", Lua<string>("table.concat(g.GameMain.seen, ',')"));
    }

    [Fact]
    public void Release_calls_release_before_the_environment_is_disposed()
    {
        _folder.StartUp("""
            g = { GameMain = {} }
            function g.GameMain:release() CS.Ostrik.Debug.Log('release ran with ' .. tostring(self == g.GameMain)) end
            """);
        var m = Start();
        // The environment is taken beforehand, since Release clears the manager's reference to it.
        var env = m.luaEnv!;
        m.Release();
        Assert.True(_log.Has(LogType.Log, "release ran with true"));
        Assert.Null(m.luaEnv);
        Assert.True(env.IsDisposed);
        Assert.False(m.hasInited);
    }

    [Fact]
    public void A_failing_release_script_is_logged_and_the_environment_still_goes()
    {
        _folder.StartUp("g = { GameMain = { release = function() error('release broke') end } }");
        var m = Start();
        var env = m.luaEnv!;
        // The script's error is logged and not thrown, so Release goes on to dispose the
        // environment.
        m.Release();
        Assert.True(env.IsDisposed);
        Assert.Contains(_log.Entries, e => e.type == LogType.Exception && e.message.Contains("release broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_up_chunk_error_ends_start_up_with_an_error_and_the_host_stays_healthy()
    {
        _folder.StartUp("error('GameLogic broke')");
        // Ten frames are more than start-up needs, so a manager that is merely slow would have
        // finished by now.
        var m = Start(frames: 10);
        Assert.False(m.hasInited);
        // The flag stays up after the failure, so isIniting alone does not tell a running start-up
        // from a broken one.
        Assert.True(m.isIniting);
        Assert.Contains(_log.Entries, e => e.type == LogType.Exception && e.message.Contains("GameLogic broke", StringComparison.Ordinal));
        Assert.False(_log.Has(LogType.Log, "Tolva Manager Init Finish."));
        Assert.Equal(3L, m.luaEnv!.DoString("return 1 + 2")[0]);

        _folder.StartUp("g = { GameMain = {} }");
        // A second manager starts with the repaired script while the first still holds its
        // environment. Dispose knows only the first one, so this one is released here.
        var second = new LuaManager();
        second.Init();
        _player.Step(6);
        Assert.True(second.hasInited);
        second.Release();
    }

    [Fact]
    public void Scripts_come_from_packaged_files_then_built_in_resources_then_requires_error()
    {
        // The module a.b exists in both places and must come from the script file, while a.c
        // exists only as a resource and shows the second source being used.
        _folder.StartUp(string.Empty)
            .Script("a.b", "return 'from file'")
            .Write("Resources/a/c.lua.txt", "return 'from resource'")
            .Write("Resources/a/b.lua.txt", "return 'shadowed'");
        var m = Start();
        Assert.Equal("from file", Lua<string>("require 'a.b'"));
        Assert.Equal("from resource", Lua<string>("require 'a.c'"));
        var e = Assert.Throws<LuaException>(() => m.luaEnv!.DoString("require 'a.missing'"));
        Assert.Contains("module 'a.missing' not found", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_error_names_the_file_it_came_from()
    {
        // Indexing the nil local happens on the second line of the module, which is the number
        // expected after the file name.
        _folder.StartUp(string.Empty).Script("bad.mod", "local x = nil\nreturn x.y");
        var m = Start();
        var e = Assert.Throws<LuaException>(() => m.luaEnv!.DoString("require 'bad.mod'"));
        Assert.Contains("LuaScripts/bad/mod.lua:2:", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RequireLuaTable_returns_tables_only_and_keeps_the_name_a_string()
    {
        _folder.StartUp(string.Empty).Script("panel.page", "return { title = 'debug' }").Script("panel.num", "return 5");
        var m = Start();
        using var page = m.RequireLuaTable("panel.page");
        Assert.Equal("debug", page!.Get<string>("title"));
        Assert.Null(m.RequireLuaTable("panel.num"));
        // The quotes stay part of the module name, so it is looked up and not found; run as code,
        // os.exit() would end the test process.
        var e = Assert.Throws<LuaException>(() => m.RequireLuaTable("x' .. os.exit() .. '"));
        Assert.Contains("not found", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_Lua_error_in_lateTick_comes_out_as_a_bridge_exception()
    {
        _folder.StartUp("g = { GameMain = { lateTick = function() error('late') end } }");
        var m = Start();
        // Unlike an error in release, this one reaches the caller, with the Lua traceback in its
        // message.
        var e = Assert.Throws<LuaException>(() => m.LateTick());
        Assert.Contains("late", e.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Tracebacks_come_from_the_registered_host()
    {
        // No host is registered yet, so the traceback is empty, and a null environment gives null
        // rather than an exception.
        Assert.Equal(string.Empty, LuaUtil.GetTraceBack());
        Assert.Null(LuaUtil.TraceBack(null, "x", 1));
        _folder.StartUp(string.Empty);
        var m = Start();
        GameGlobal.SetGlobal(m, false);
        var top = m.luaEnv!.StackTop;
        Assert.StartsWith("stack traceback:", LuaUtil.GetTraceBack(), StringComparison.Ordinal);
        Assert.StartsWith("msg\nstack traceback:", LuaUtil.TraceBack(m.luaEnv, "msg", 1), StringComparison.Ordinal);
        // Building a traceback must leave the Lua stack at its former height, or repeated calls
        // would pile up values on it.
        Assert.Equal(top, m.luaEnv.StackTop);
    }
}
