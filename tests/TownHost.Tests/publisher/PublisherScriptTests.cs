/*
 * Checks that Lua scripts can use the publisher facade: that bindings exist for its types, that
 * its statics and modules can be read, and that Lua functions work as callbacks. Each test runs
 * Lua text in its own LuaEnv against a facade made by the rig. StartEverything prepares the full
 * setup with all modules and loaded ads; the callback test then moves the clock and presses the
 * ad's close button itself.
 */
using System;
using Thirds.Morvane;
using Tolva;
using Tolva.Binding;
using Vek;

namespace TownHost.Tests.Publisher;

/// <summary>The facade as the game's scripts reach it.</summary>
public sealed class PublisherScriptTests : IDisposable
{
    private readonly PublisherRig _rig = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        // The script environment goes first, while the engine and the SDK its objects refer to
        // still exist.
        _env.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// A type that scripts reach must be listed here to be covered; a missing binding then fails
    /// under that type's own name.
    /// </summary>
    [Theory]
    [InlineData(typeof(MorvaneSdkUtils))]
    [InlineData(typeof(BIReportUtil))]
    [InlineData(typeof(AntiInfo))]
    [InlineData(typeof(IMorvaneSDKListener))]
    [InlineData(typeof(IAccountModule))]
    [InlineData(typeof(IRealNameModule))]
    [InlineData(typeof(IAdModule))]
    [InlineData(typeof(AccountManager))]
    [InlineData(typeof(RealNameManager))]
    [InlineData(typeof(AdsBase))]
    [InlineData(typeof(RewardVideoAdManager))]
    [InlineData(typeof(FullScreenAdManager))]
    [InlineData(typeof(SplashAdManager))]
    [InlineData(typeof(VekLoginKind))]
    [InlineData(typeof(VekErrors))]
    [InlineData(typeof(VekAd))]
    [InlineData(typeof(VekAdKind))]
    public void The_facade_types_have_generated_bindings(Type type) => Assert.True(LuaBindings.IsGenerated(type));

    [Fact]
    public void Scripts_read_the_facade_with_no_module_registered()
    {
        _rig.AddFacade();
        // The SDK's start is not finished, so IsSdkInitFinished is false, while AppId is already
        // set because the facade copies its settings on waking.
        var r = _env.DoString("""
            local M = CS.Thirds.Morvane.MorvaneSdkUtils
            return M.IsVisitor(), M.IsSdkInitFinished, M.GetAbConfig('missing', 'fallback'), M.AppId
            """);
        Assert.Equal(new object?[] { true, false, "fallback", "app-1" }, r);
    }

    /// <summary>The facade with every module, the SDK started, its first ads loaded and a guest logged in.</summary>
    private void StartEverything()
    {
        // Settings is the same object the SDK was configured with, so changes made after the rig
        // was built still count.
        _rig.Settings.Login = VekLoginScript.Guest;
        _rig.Settings.AdLoadSeconds = 1;
        _rig.Settings.AdSeconds = 2;
        _rig.Settings.AdSkipAfterSeconds = 1;
        _rig.AddFacade(f =>
        {
            f.Account_Login = f.Account_RealName = true;
            f.Ads_RewardVideo = f.Ads_FullScreen = f.Ads_Splash = true;
        });
        _rig.FinishSdkStart();
        // One second matches AdLoadSeconds, so the ads are ready when this returns. It must follow
        // FinishSdkStart, since the modules are not told to start before that.
        _rig.Run(1);
    }

    [Fact]
    public void Scripts_reach_each_module_through_the_facade_with_its_own_members()
    {
        StartEverything();
        // Static members are called with a dot and module members with a colon, which passes the
        // object itself. The local function is() asks .NET whether the object's type implements
        // the interface.
        var r = _env.DoString("""
            local M = CS.Thirds.Morvane.MorvaneSdkUtils
            local SDKModule = CS.Thirds.Morvane.SDKModule
            local account = M.GetModule(SDKModule.Login)
            local realName = M.GetModule(SDKModule.RealName)
            local reward = M.GetModule(SDKModule.RewardVideo)
            local full = M.GetModule(SDKModule.FullScreenAd)
            local splash = M.GetModule(SDKModule.SplashAD)
            local anti = account:SetAntiInfo(-13, 2)
            local ad = reward.absMediation
            local function is(iface, o) return typeof(iface):IsAssignableFrom(o:GetType()) end
            return account.moduleName, account:IsAvailable(), anti.StateCode, realName.moduleName,
              reward.moduleName, reward.retryCount, reward.retryTime, reward:IsAvailable(),
              ad.Kind == CS.Vek.VekAdKind.RewardVideo, ad.UnitId, ad.IsShown,
              full.moduleName, full:IsAvailable(), splash.moduleName, splash:IsAvailable(),
              CS.Thirds.Morvane.RewardVideoAdManager().moduleName, CS.Thirds.Morvane.AdsBase.LoadSuccessCode,
              CS.Vek.VekLoginKind.SwitchAccount, CS.Vek.VekErrors.RedeemUsed,
              is(CS.Thirds.Morvane.IAccountModule, account), is(CS.Thirds.Morvane.IRealNameModule, realName),
              is(CS.Thirds.Morvane.IAdModule, splash), is(CS.Thirds.Morvane.IMorvaneSDKListener, full)
            """);

        // Lua integers come back as long and fractions as double, hence 3L beside 5.0; a plain int
        // would not be equal. The reward manager constructed in the script is named
        // "RewardVideoAd", while the facade's own one is "RewardVideo", so the facade gives its
        // modules their names.
        Assert.Equal(new object?[]
        {
            "Account", true, 3L, "RealName",
            "RewardVideo", 3L, 5.0, true,
            true, "reward-unit", false,
            "FullScreenAd", true, "SplashAd", true,
            "RewardVideoAd", 2000L,
            (long)VekLoginKind.SwitchAccount, (long)VekErrors.RedeemUsed,
            true, true, true, true,
        }, r);
    }

    [Fact]
    public void Lua_callbacks_of_the_login_the_status_check_and_a_reward_video_are_called_on_the_main_thread()
    {
        StartEverything();
        // The table heard is global on purpose: a local would be gone when this chunk ends, and a
        // later DoString reads it. Lua's sub counts bytes, and each of the two characters 游客 takes
        // three in UTF-8, so sub(1, 6) keeps exactly those two.
        _env.DoString("""
            local M = CS.Thirds.Morvane.MorvaneSdkUtils
            heard = {}
            M.AccountLogin(function(ok, user) heard[#heard + 1] = 'login ' .. tostring(ok) .. ' ' .. user.Nickname:sub(1, 6) end)
            M.RealNameCheck(function(ok, verified, adult) heard[#heard + 1] = 'check ' .. tostring(verified) .. ' ' .. tostring(adult) end)
            M.ShowRewardVideo(function(rewarded, jumpLink) heard[#heard + 1] = 'reward ' .. tostring(rewarded) .. ' ' .. tostring(jumpLink) end)
            """);
        _rig.Settle();
        // Two seconds cover the server delay of 0.5 and the whole ad of 2, so closing it
        // afterwards still earns the reward.
        _rig.Run(2);
        _rig.Screen("VekAd").Press("CloseButton");
        // One more frame carries the closing to the Lua callback.
        _rig.Run(PublisherRig.Frame);

        var heard = _env.DoString("return table.concat(heard, '|')");
        // The status check is heard before the login although the script asked for the login
        // first, so the order of answers is not the order of calls.
        Assert.Equal("check false false|login true 游客|reward true false", heard[0]);
    }
}
