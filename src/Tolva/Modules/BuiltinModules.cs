/*
 * Supplies Lua openers for the built-in modules as native function pointers and registers them on
 * an environment. Each property wraps the address of a private static opener, which hands its
 * module's build function to ModuleFunctions.Open. That helper enters the environment, runs the
 * build, and leaves the environment again even when the build throws.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tolva.Modules.CMsgPack;
using Tolva.Modules.Pb;
using Tolva.Modules.RapidJson;

namespace Tolva.Modules;

/// <summary>
/// The built-in C modules "pb", "rapidjson" and "cmsgpack", to register with <see cref="LuaEnv.AddBuildin"/>,
/// and the submodules their C libraries carry beside them ("pb.buffer", "pb.slice", "pb.conv", "cmsgpack.safe"),
/// which <see cref="AddTo"/> registers with them.
/// </summary>
public static unsafe class BuiltinModules
{
    /// <summary>
    /// Only the opener's address is wrapped here; PbModule.Build runs when Lua calls that pointer.
    /// </summary>
    public static LuaCSFunction Pb => LuaCSFunction.From(&OpenPb);

    public static LuaCSFunction PbBuffer => LuaCSFunction.From(&OpenPbBuffer);

    public static LuaCSFunction PbSlice => LuaCSFunction.From(&OpenPbSlice);

    public static LuaCSFunction PbConv => LuaCSFunction.From(&OpenPbConv);

    public static LuaCSFunction RapidJson => LuaCSFunction.From(&OpenRapidJson);

    public static LuaCSFunction CMsgPack => LuaCSFunction.From(&OpenCMsgPack);

    public static LuaCSFunction CMsgPackSafe => LuaCSFunction.From(&OpenCMsgPackSafe);

    /// <summary>Registers "pb" (with its submodules), "rapidjson" and "cmsgpack" (with "cmsgpack.safe"), in this order.</summary>
    public static void AddTo(LuaEnv env)
    {
        // Checked before the first registration, so a null environment fails with the parameter's
        // name.
        System.ArgumentNullException.ThrowIfNull(env);
        env.AddBuildin("pb", Pb);
        env.AddBuildin("pb.buffer", PbBuffer);
        env.AddBuildin("pb.slice", PbSlice);
        env.AddBuildin("pb.conv", PbConv);
        env.AddBuildin("rapidjson", RapidJson);
        env.AddBuildin("cmsgpack", CMsgPack);
        env.AddBuildin("cmsgpack.safe", CMsgPackSafe);
    }

    /// <summary>
    /// This attribute makes the method callable through its address only, not from C#. A managed
    /// exception must not cross into the native caller, so the work stays inside Open, which
    /// catches it and reports it through LuaCallbacks.Fail.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OpenPb(nint L) => ModuleFunctions.Open(L, PbModule.Build, "pb");

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OpenPbBuffer(nint L) => ModuleFunctions.Open(L, PbBuffers.BuildBuffer, "pb.buffer");

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OpenPbSlice(nint L) => ModuleFunctions.Open(L, PbBuffers.BuildSlice, "pb.slice");

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OpenPbConv(nint L) => ModuleFunctions.Open(L, PbConvModule.Build, "pb.conv");

    /// <summary>
    /// The string passed to Open only labels a build failure; the name scripts use comes from
    /// AddTo, so a rename has to change both.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OpenRapidJson(nint L) => ModuleFunctions.Open(L, RapidJsonModule.Build, "rapidjson");

    /// <summary>
    /// Open ignores the build's return value and reports one result, so the build must leave the
    /// module table on top of the stack.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OpenCMsgPack(nint L) => ModuleFunctions.Open(L, CMsgPackModule.Build, "cmsgpack");

    /// <summary>
    /// BuildSafe registers its functions under names such as "cmsgpack.safe.pack". The distinct
    /// prefix matters because ModuleFunctions keeps the first function registered under a name, so
    /// sharing "cmsgpack.pack" would mix raising and non-raising versions.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OpenCMsgPackSafe(nint L) => ModuleFunctions.Open(L, CMsgPackModule.BuildSafe, "cmsgpack.safe");
}
