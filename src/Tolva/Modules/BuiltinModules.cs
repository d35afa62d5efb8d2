using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tolva.Modules.CMsgPack;
using Tolva.Modules.Pb;
using Tolva.Modules.RapidJson;

namespace Tolva.Modules;

/// <summary>The built-in C modules "pb", "rapidjson" and "cmsgpack", to register with <see cref="LuaEnv.AddBuildin"/>.</summary>
public static unsafe class BuiltinModules
{
    public static LuaCSFunction Pb => LuaCSFunction.From(&OpenPb);

    public static LuaCSFunction RapidJson => LuaCSFunction.From(&OpenRapidJson);

    public static LuaCSFunction CMsgPack => LuaCSFunction.From(&OpenCMsgPack);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OpenPb(nint L) => ModuleFunctions.Open(L, PbModule.Build, "pb");

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OpenRapidJson(nint L) => ModuleFunctions.Open(L, RapidJsonModule.Build, "rapidjson");

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OpenCMsgPack(nint L) => ModuleFunctions.Open(L, CMsgPackModule.Build, "cmsgpack");
}
