using Brindor.Objects.Caches;
using Ostrik;
using Ostrik.Tweening;
using Tolva;
using TweenCallData = Lua.CallWraps.Tweens.CallData;

namespace Lua.CallWraps;

/// <summary>Tween callbacks to Lua: the bits of a flag set choose the slots; <see cref="ReleaseHandle"/> empties them again.</summary>
public static class TweenCallUtil
{
    public static int Flags_onPlay = 1;
    public static int Flags_onComplete = 32;
    public static int Flags_onPlay_onComplete = 33;

    private static readonly DataCache<TweenCallData> s_cache = new(static () => new TweenCallData());

    static TweenCallUtil() => Player.Resetting += () => s_cache.Clear();

    /// <summary>0 for a missing tween.</summary>
    public static int ListenOnFlags(Tween? tween, int flags, LuaFunction? luaCallback, LuaTable? state)
    {
        if (tween is null)
            return 0;
        var data = s_cache.NewData(out var handle);
        data.handleId = handle;
        data.state = state;
        data.luaCallback = luaCallback;
        data.Listen(tween, flags);
        return handle;
    }

    public static int ListenOnPlay(Tween? tween, LuaFunction? luaCallback, LuaTable? state) => ListenOnFlags(tween, Flags_onPlay, luaCallback, state);

    public static int ListenOnComplete(Tween? tween, LuaFunction? luaCallback, LuaTable? state) => ListenOnFlags(tween, Flags_onComplete, luaCallback, state);

    public static int ListenOnPlayOnComplete(Tween? tween, LuaFunction? luaCallback, LuaTable? state) => ListenOnFlags(tween, Flags_onPlay_onComplete, luaCallback, state);

    /// <summary>Turns the target about its vertical axis to <paramref name="eulerY"/> degrees; <paramref name="mode"/> is the rotate mode's number. Null for a missing target.</summary>
    public static Tween? TweenLocalEulerY(Transform? target, float eulerY, float duration, int mode)
    {
        if (!OstrikObject.IsAlive(target))
            return null;
        // The rotation's x and z components stand for the other two angles; they are 0 for a turn about y alone.
        var q = target!.localRotation;
        return target.DoLocalRotate(new Vector3(q.x, eulerY, q.z), duration, (RotateMode)mode);
    }

    /// <summary>Ends a subscription; an unknown handle is ignored.</summary>
    public static void ReleaseHandle(int handle)
    {
        if (s_cache.TryGetData(handle, out _))
            s_cache.ReleaseData(handle, static d => d.Clear());
    }
}
