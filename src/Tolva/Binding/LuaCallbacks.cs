using System;
using System.ComponentModel;
using System.Reflection;
using Tolva.Translation;

namespace Tolva.Binding;

/// <summary>
/// The bridge's calling convention for native-callable managed functions. A function enters with
/// <see cref="LuaEnv.Enter(nint, out nint)"/>, pushes its results and returns their count on success, and on
/// any exception returns <see cref="Fail(nint, Exception, string?)"/>: the message on top and
/// <see cref="Error"/>, which the native shim between Lua and the function raises as the Lua error once the
/// function has returned. No Lua error ever unwinds through managed frames.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaCallbacks
{
    /// <summary>The result of a failed call, in place of a result count: the error value is on top of the stack.</summary>
    public const int Error = Native.LuaShim.Raise;

    /// <summary>Runs <paramref name="body"/> under the convention: entered, exceptions turned into the error result.</summary>
    internal static unsafe int Guarded(nint L, delegate*<nint, int> body, string? member)
    {
        var env = LuaEnv.Enter(L, out var saved);
        try
        {
            return body(L);
        }
        catch (Exception e)
        {
            return Fail(L, e, member);
        }
        finally
        {
            env.Exit(saved);
        }
    }

    /// <summary>Pushes the failure message and returns <see cref="Error"/>.</summary>
    public static int Fail(nint L, Exception e, string? member = null)
    {
        try
        {
            if (e is TargetInvocationException { InnerException: { } inner })
                e = inner;
            var message = Describe(e, member);
            LuaEnv.TryFromState(L)?.RecordHostError(e, message);
            LuaStack.PushString(L, message);
        }
        catch (Exception)
        {
            // Only a failing push can get here; the shim still raises, with whatever is on top.
            Native.LuaNative.lua_pushboolean(L, 1);
        }
        return Error;
    }

    private static string Describe(Exception e, string? member)
    {
        switch (e)
        {
            case LuaArgumentException arg when member is not null && arg.Message.StartsWith("bad argument #", StringComparison.Ordinal):
                var close = arg.Message.IndexOf(' ', "bad argument #".Length);
                return close < 0 ? arg.Message : arg.Message[..close] + " to '" + member + "'" + arg.Message[close..];
            case LuaArgumentException arg when member is not null:
                return arg.Message + " calling '" + member + "'";
            case LuaException lua:
                return lua.Message;
            default:
                return e.GetType().Name + ": " + e.Message;
        }
    }
}
