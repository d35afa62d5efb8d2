using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;
using Ostrik;
using Tolva.Native;
using static Tolva.Native.LuaNative;

namespace Tolva;

/// <summary>Where a running script is, asked from another thread (a watchdog of the main thread).</summary>
public sealed unsafe partial class LuaEnv
{
    private const int MaxTracebackLevels = 24;

    // How Lua names the bootstrap chunk ("=[tolva]") in a traceback.
    private const string BridgeChunkSource = "[tolva]";

    private static readonly nint s_tracebackHook = (nint)(delegate* unmanaged[Cdecl]<nint, LuaDebug*, void>)&TracebackHook;

    // Held while a hook is set from another thread, and while the state is closed: never both at once.
    private readonly object _hookGate = new();
    private Action<string>? _tracebackReport;

    /// <summary>
    /// Asks for the Lua traceback of whatever the state runs. May be called from any thread: it sets a hook that
    /// runs at the next Lua instruction on the state's own thread, removes itself and hands the traceback to
    /// <paramref name="report"/> there. Nothing is reported while no Lua code runs; the script is not interrupted.
    /// False when the environment is disposed.
    /// </summary>
    public bool RequestTraceback(Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(report);
        lock (_hookGate)
        {
            if (_disposed)
                return false;
            Volatile.Write(ref _tracebackReport, report);
            lua_sethook(L, s_tracebackHook, LUA_MASKCOUNT, 1);
            return true;
        }
    }

    /// <summary>Withdraws a <see cref="RequestTraceback"/> that has not been answered yet. Any thread.</summary>
    public void CancelTraceback()
    {
        lock (_hookGate)
        {
            if (Interlocked.Exchange(ref _tracebackReport, null) is not null && !_disposed)
                lua_sethook(L, 0, 0, 0);
        }
    }

    // A count hook on the state's own thread. It never raises: it only reads the stack.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void TracebackHook(nint L, LuaDebug* ar)
    {
        try
        {
            lua_sethook(L, 0, 0, 0);
            var env = TryFromState(L);
            var report = env is null ? null : Interlocked.Exchange(ref env._tracebackReport, null);
            report?.Invoke(StackTraceback(L));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>The stack of <paramref name="L"/> in the form of luaL_traceback, built from lua_getinfo alone (no Lua allocation).</summary>
    private static string StackTraceback(nint L)
    {
        var sb = new StringBuilder("stack traceback:");
        LuaDebug ar;
        var what = "Slnt\0"u8;
        var scriptSeen = false;
        for (var level = 0; level < MaxTracebackLevels && lua_getstack(L, level, &ar) != 0; level++)
        {
            fixed (byte* w = what)
                lua_getinfo(L, w, &ar);
            var source = Marshal.PtrToStringUTF8((nint)ar.short_src) ?? "?";
            // The bridge's own Lua functions (print, load, setmetatable) say nothing about where the script is.
            scriptSeen |= source != BridgeChunkSource;
            if (!scriptSeen)
                continue;
            sb.Append("\n\t").Append(source).Append(':');
            if (ar.currentline > 0)
                sb.Append(ar.currentline).Append(':');
            sb.Append(" in ");
            var namewhat = Marshal.PtrToStringUTF8((nint)ar.namewhat);
            var kind = Marshal.PtrToStringUTF8((nint)ar.what);
            if (!string.IsNullOrEmpty(namewhat))
                sb.Append(namewhat).Append(" '").Append(Marshal.PtrToStringUTF8((nint)ar.name)).Append('\'');
            else if (kind == "main")
                sb.Append("main chunk");
            else if (kind == "C")
                sb.Append('?');
            else
                sb.Append("function <").Append(source).Append(':').Append(ar.linedefined).Append('>');
            if (ar.istailcall != 0)
                sb.Append("\n\t(...tail calls...)");
        }
        return sb.ToString();
    }
}
