// The publisher modules the game's scripts reach through generated bindings: the account, real-name and ad
// modules behind the SDK facade, and the SDK types their answers carry. Same form as LuaExports.cs.
using Thirds.Morvane;
using Tolva.Binding;

// The module interface and what the facade asks of each module
[assembly: LuaExport(typeof(IMorvaneSDKListener))]
[assembly: LuaExport(typeof(IAccountModule))]
[assembly: LuaExport(typeof(IRealNameModule))]
[assembly: LuaExport(typeof(IAdModule))]

// Account, real name and anti-addiction
[assembly: LuaExport(typeof(AccountManager))]
[assembly: LuaExport(typeof(RealNameManager))]

// Advertising
[assembly: LuaExport(typeof(AdsBase))]
[assembly: LuaExport(typeof(RewardVideoAdManager))]
[assembly: LuaExport(typeof(FullScreenAdManager))]
[assembly: LuaExport(typeof(SplashAdManager))]

// What the SDK's answers carry: login kinds, error numbers, loaded ads
[assembly: LuaExport(typeof(Vek.VekLoginKind))]
[assembly: LuaExport(typeof(Vek.VekErrors))]
[assembly: LuaExport(typeof(Vek.VekAd))]
[assembly: LuaExport(typeof(Vek.VekAdKind))]
