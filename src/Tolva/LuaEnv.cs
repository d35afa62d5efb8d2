using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Text;
using Tolva.Binding;
using Tolva.Native;
using Tolva.Translation;
using static Tolva.Native.LuaNative;

namespace Tolva;

/// <summary>
/// One Lua 5.3 state with the bridge installed: the <c>CS</c> namespace of host types, <c>typeof</c>,
/// custom loaders for <c>require</c>, built-in modules, and references held by C#. Use it on the thread
/// that created it; references may be dropped anywhere and are released by <see cref="Tick"/>.
/// <para>
/// No Lua error ever unwinds through a managed frame: calls into Lua are protected calls with a traceback
/// handler, managed functions called by Lua return their failures to the native shim that raises them
/// (<see cref="LuaShim"/>), and API functions that may raise are only used from Lua or the shim.
/// </para>
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private static readonly object s_gate = new();
    private static LuaEnv?[] s_envs = new LuaEnv?[8];

    private readonly int _slot;
    private readonly int _ownerThread;
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly List<CustomLoader> _loaders = new();
    private Exception? _lastHostError;
    private string? _lastHostMessage;
    private bool _disposed;

    internal readonly ObjectTranslator Translator;
    internal readonly TypeRegistry Types;
    internal readonly Dictionary<(nint, Type), WeakReference<Delegate>> Delegates = new();
    private readonly Dictionary<Type, object> _moduleStates = new();
    internal int MsghRef;
    internal int GetRef;
    internal int SetRef;
    internal int NsMetaRef;

    /// <summary>The main state.</summary>
    internal nint L;

    /// <summary>The state calls from C# use: a coroutine's own state while a host call made from it runs.</summary>
    internal nint CurrentL;

    /// <summary>Creates a state with the standard libraries and the bridge. Throws when the native library is missing.</summary>
    public LuaEnv()
    {
        LuaNative.EnsureLoaded();
        LuaShim.EnsureLoaded();
        LuaValueTypes.EnsureDefaults();
        L = luaL_newstate();
        if (L == 0)
            throw new LuaException("luaL_newstate failed: out of memory");
        if (*lua_version(L) < 503 || *lua_version(L) >= 504)
        {
            lua_close(L);
            throw new LuaException("the Lua library is not version 5.3");
        }
        CurrentL = L;
        _ownerThread = Environment.CurrentManagedThreadId;
        lock (s_gate)
        {
            _slot = Array.IndexOf(s_envs, null);
            if (_slot < 0)
            {
                _slot = s_envs.Length;
                Array.Resize(ref s_envs, s_envs.Length * 2);
            }
            s_envs[_slot] = this;
        }
        *lua_getextraspace(L) = _slot + 1;
        Translator = new ObjectTranslator(this);
        Types = new TypeRegistry(this);
        try
        {
            luaL_openlibs(L);
            Translator.Init(L);
            Bootstrap();
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            Global = new LuaTable(this, L, -1);
            lua_pop(L, 1);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The global table.</summary>
    public LuaTable Global { get; } = null!;

    public bool IsDisposed => _disposed;

    /// <summary>Lua's heap in kilobytes.</summary>
    public int MemoryKB => _disposed ? 0 : lua_gc(L, LUA_GCCOUNT, 0);

    /// <summary>Host objects currently referenced from Lua.</summary>
    public int HostObjectCount => Translator.Count;

    /// <summary>References dropped by C# and not yet released.</summary>
    public int PendingReleaseCount => _pendingUnrefs.Count;

    /// <summary>The border of the registry's array part: grows only while references are held.</summary>
    public int RegistrySize => _disposed ? 0 : (int)lua_rawlen(L, LUA_REGISTRYINDEX);

    /// <summary>The number of values on the state's stack; stays where it was across every bridge operation.</summary>
    public int StackTop => _disposed ? 0 : lua_gettop(CurrentL);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaEnv FromState(nint L)
    {
        var slot = (int)*lua_getextraspace(L) - 1;
        return s_envs[slot]!;
    }

    internal static LuaEnv? TryFromState(nint L)
    {
        var slot = (int)*lua_getextraspace(L) - 1;
        var envs = s_envs;
        return (uint)slot < (uint)envs.Length ? envs[slot] : null;
    }

    /// <summary>Entry of a native-callable managed function: later calls into Lua use this state until <see cref="Exit"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaEnv Enter(nint L, out nint saved)
    {
        var env = FromState(L);
        saved = env.CurrentL;
        env.CurrentL = L;
        return env;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Exit(nint saved) => CurrentL = saved;

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private void Bootstrap()
    {
        var code = Encoding.UTF8.GetBytes(BootstrapChunk.Source);
        var name = "=[tolva]"u8;
        fixed (byte* p = code)
        fixed (byte* n = name)
        fixed (byte* mode = "t"u8)
        {
            if (luaL_loadbufferx(L, p, (nuint)code.Length, n, mode) != LUA_OK)
                throw PopError(L, 0, LUA_ERRSYNTAX);
        }
        foreach (var fn in new[] { MetaFunctions.CsIndexFn, MetaFunctions.SearcherFn, MetaFunctions.TypeOfFn, MetaFunctions.LogFn })
            LuaShim.PushFunction(L, fn);
        lua_pushlightuserdata(L, TypeRegistry.PathKey);
        var status = lua_pcall(L, 5, 1, 0);
        if (status != LUA_OK)
            throw PopError(L, 0, status);
        MsghRef = FieldRef("msgh");
        GetRef = FieldRef("get");
        SetRef = FieldRef("set");
        NsMetaRef = FieldRef("nsMeta");
        lua_settop(L, 0);
    }

    private int FieldRef(string name)
    {
        LuaStack.PushString(L, name);
        lua_rawget(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Calls the function below the top <paramref name="nargs"/> values, without a traceback; throws on error.</summary>
    internal void ProtectedCall(nint L, int nargs, int nresults)
    {
        var status = lua_pcall(L, nargs, nresults, 0);
        if (status != LUA_OK)
        {
            var top = lua_gettop(L) - 1;
            throw PopError(L, top, status);
        }
    }

    /// <summary>Turns the error value on top into an exception and restores the stack to <paramref name="top"/>.</summary>
    internal LuaException PopError(nint L, int top, int status)
    {
        string message;
        if (lua_type(L, -1) == LUA_TSTRING)
            message = LuaStack.ReadString(L, -1);
        else
            message = status == LUA_ERRMEM ? "not enough memory" : "(error object is a " + LuaStack.TypeName(L, -1) + " value)";
        lua_settop(L, top);
        Exception? inner = null;
        if (_lastHostError is not null && _lastHostMessage is not null && message.Contains(_lastHostMessage, StringComparison.Ordinal))
            inner = _lastHostError;
        _lastHostError = null;
        _lastHostMessage = null;
        return new LuaException(message, inner);
    }

    internal void RecordHostError(Exception e, string message)
    {
        _lastHostError = e;
        _lastHostMessage = message;
    }

    // Chunks

    /// <summary>Runs a chunk and returns its results. <paramref name="env"/>, when given, is the chunk's _ENV.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoString(Encoding.UTF8.GetBytes(chunk), chunkName, env);
    }

    public object?[] DoString(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ThrowIfDisposed();
        var L = CurrentL;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, MsghRef);
        Load(L, chunk, chunkName, top);
        if (env is not null)
        {
            env.PushTo(L);
            lua_setupvalue(L, -2, 1);
        }
        var status = lua_pcall(L, 0, LUA_MULTRET, top + 1);
        if (status != LUA_OK)
            throw PopError(L, top, status);
        return LuaStack.PopResults(L, top);
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunction LoadString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ThrowIfDisposed();
        var L = CurrentL;
        var top = lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(chunk), chunkName, top);
        var f = new LuaFunction(this, L, -1);
        lua_settop(L, top);
        return f;
    }

    // Text chunks only: a malformed precompiled chunk can corrupt the interpreter.
    private void Load(nint L, byte[] chunk, string chunkName, int top)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        fixed (byte* mode = "t"u8)
            status = luaL_loadbufferx(L, p, (nuint)chunk.Length, n, mode);
        if (status != LUA_OK)
            throw PopError(L, top, status);
    }

    // Loaders and built-in modules

    /// <summary>Adds a loader that <c>require</c> tries after the earlier ones (and after built-in modules).</summary>
    public void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loaders.Add(loader);
    }

    public bool RemoveLoader(CustomLoader loader) => _loaders.Remove(loader);

    internal bool TryLoadModule(nint L, string name, out string path)
    {
        var loaders = _loaders.ToArray();
        foreach (var loader in loaders)
        {
            path = name;
            var bytes = loader(ref path);
            if (bytes is null)
                continue;
            var chunkName = Encoding.UTF8.GetBytes("@" + path + "\0");
            int status;
            fixed (byte* p = bytes)
            fixed (byte* n = chunkName)
            fixed (byte* mode = "t"u8)
                status = luaL_loadbufferx(L, p, (nuint)bytes.Length, n, mode);
            if (status != LUA_OK)
            {
                var message = LuaStack.ReadString(L, -1);
                lua_pop(L, 1);
                throw new LuaException($"error loading module '{name}' from file '{path}':\n\t{message}");
            }
            return true;
        }
        path = name;
        return false;
    }

    /// <summary>Registers a built-in module: <c>require(name)</c> calls <paramref name="opener"/> once and keeps its result.</summary>
    public void AddBuildin(string name, LuaCSFunction opener)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (opener.IsNull)
            throw new ArgumentException("The opener is null.", nameof(opener));
        ThrowIfDisposed();
        var L = CurrentL;
        var top = lua_gettop(L);
        // The preload table require consults, whatever a script did to package.preload.
        LuaStack.PushString(L, "_PRELOAD");
        lua_rawget(L, LUA_REGISTRYINDEX);
        LuaStack.PushString(L, name);
        LuaShim.PushFunction(L, opener.Pointer);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Per-environment state of a built-in module.</summary>
    internal T ModuleState<T>()
        where T : class, new()
    {
        if (!_moduleStates.TryGetValue(typeof(T), out var state))
        {
            state = new T();
            _moduleStates.Add(typeof(T), state);
        }
        return (T)state;
    }

    // References

    internal int Ref(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Releases now on the owning thread, otherwise at the next <see cref="Tick"/>.</summary>
    internal void Unref(int reference)
    {
        if (_disposed)
            return;
        if (Environment.CurrentManagedThreadId == _ownerThread)
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
        else
            _pendingUnrefs.Enqueue(reference);
    }

    /// <summary>From finalisers: never touches the state.</summary>
    internal void EnqueueUnref(int reference)
    {
        if (!_disposed)
            _pendingUnrefs.Enqueue(reference);
    }

    /// <summary>The per-frame maintenance: releases the references that C# dropped. Main thread only.</summary>
    public void Tick()
    {
        if (_disposed)
            return;
        while (_pendingUnrefs.TryDequeue(out var reference))
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
        if (Delegates.Count > 64 && (Delegates.Count & 63) == 0)
            PruneDelegates();
    }

    private void PruneDelegates()
    {
        List<(nint, Type)>? dead = null;
        foreach (var (key, weak) in Delegates)
        {
            if (!weak.TryGetTarget(out _))
                (dead ??= new List<(nint, Type)>()).Add(key);
        }
        if (dead is null)
            return;
        foreach (var key in dead)
            Delegates.Remove(key);
    }

    /// <summary>A full garbage collection of the Lua heap.</summary>
    public void FullGc()
    {
        if (!_disposed)
            lua_gc(L, LUA_GCCOLLECT, 0);
    }

    /// <summary>The traceback of the current stack headed by <paramref name="msg"/>, from <paramref name="level"/>; the stack is left as it was.</summary>
    public string TraceBack(string? msg, int level)
    {
        ThrowIfDisposed();
        var L = CurrentL;
        var top = lua_gettop(L);
        if (msg is null)
        {
            luaL_traceback(L, L, null, level);
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(msg + "\0");
            fixed (byte* p = bytes)
                luaL_traceback(L, L, p, level);
        }
        var result = lua_type(L, -1) == LUA_TSTRING ? LuaStack.ReadString(L, -1) : null;
        lua_settop(L, top);
        return result ?? "Unexpected result from luaL_traceback";
    }

    public LuaTable NewTable()
    {
        ThrowIfDisposed();
        var L = CurrentL;
        lua_createtable(L, 0, 0);
        var t = new LuaTable(this, L, -1);
        lua_pop(L, 1);
        return t;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Under the hook gate: a watchdog thread never sets a hook on a state that is being closed.
        lock (_hookGate)
        {
            _disposed = true;
            _tracebackReport = null;
        }
        if (L != 0)
        {
            lua_close(L);
            L = 0;
            CurrentL = 0;
        }
        Translator?.Clear();
        Delegates.Clear();
        _loaders.Clear();
        while (_pendingUnrefs.TryDequeue(out _))
        {
        }
        lock (s_gate)
        {
            if (s_envs[_slot] == this)
                s_envs[_slot] = null;
        }
    }
}
