/*
 * Checks the facade's real modules rather than fakes: that each switch creates the right manager,
 * when the modules are started and destroyed, and on which thread a login answer arrives. Both
 * tests add the facade through the rig and then move frames and the SDK clock by hand. Module
 * start and end are read from the log lines the managers write.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrik;
using Thirds.Morvane;
using Vek;

namespace TownHost.Tests.Publisher;

/// <summary>The modules the facade makes from its settings, and where their answers reach the callers.</summary>
public sealed class PublisherModulesTests : IDisposable
{
    /// <summary>
    /// The login script is set to fail before the SDK is configured, so both logins in the second
    /// test get a failure without any form being opened.
    /// </summary>
    private readonly PublisherRig _rig = new(s => s.Login = VekLoginScript.Fail);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Every_switched_on_module_is_made_named_started_once_the_sdk_is_ready_and_destroyed_with_the_facade()
    {
        var facade = _rig.AddFacade(f =>
        {
            f.Account_Login = f.Account_RealName = true;
            f.Ads_Splash = f.Ads_RewardVideo = f.Ads_FullScreen = true;
        });
        var modules = new (SDKModule key, Type type, string name)[]
        {
            (SDKModule.Login, typeof(AccountManager), "Account"),
            (SDKModule.RealName, typeof(RealNameManager), "RealName"),
            (SDKModule.SplashAD, typeof(SplashAdManager), "SplashAd"),
            (SDKModule.RewardVideo, typeof(RewardVideoAdManager), "RewardVideo"),
            (SDKModule.FullScreenAd, typeof(FullScreenAdManager), "FullScreenAd"),
        };
        foreach (var (key, type, name) in modules)
        {
            var module = MorvaneSdkUtils.GetModule(key);
            Assert.IsType(type, module);
            // The name is read from the concrete type; a type that is not listed gives null and
            // fails the comparison.
            Assert.Equal(name, module switch { AccountManager a => a.moduleName, RealNameManager r => r.moduleName, AdsBase ad => ad.moduleName, _ => null });
        }
        // The account module exists already but counts as available only after the SDK's start, as
        // the same check further down shows.
        Assert.False(MorvaneSdkUtils.IsAccoutModuleAvailable());
        Assert.IsType<VekScreenCanvas>(VekSdk.ScreenHost);

        _rig.FinishSdkStart();
        // Takes the text between the first ">" and " : ", so "<color=#FF6600>RealName :
        // OnInit</color>" gives "RealName". Ad modules write their name inside AD( ).
        string Module(string line) => line[(line.IndexOf('>', StringComparison.Ordinal) + 1)..line.IndexOf(" : ", StringComparison.Ordinal)];
        Assert.Equal(new[] { "Account", "RealName", "AD(SplashAd)", "AD(RewardVideo)", "AD(FullScreenAd)" },
            _rig.Messages(LogType.Log).Where(m => m.EndsWith(" : OnInit</color>", StringComparison.Ordinal)).Select(Module));
        Assert.True(MorvaneSdkUtils.IsAccoutModuleAvailable());

        OstrikObject.Destroy(facade.scenoid);
        _rig.Player.Step();
        Assert.Equal(5, _rig.Messages(LogType.Log).Count(m => m.EndsWith(" : OnDestroy</color>", StringComparison.Ordinal)));
        Assert.Null(VekSdk.ScreenHost);
    }

    [Fact]
    public void The_module_hears_a_failed_login_on_the_sdk_thread_and_the_facade_hands_it_to_its_caller_on_the_main_thread()
    {
        _rig.AddFacade(f => f.Account_Login = true);
        _rig.FinishSdkStart();
        var threads = new List<(string who, int thread)>();
        var account = MorvaneSdkUtils.GetModule<AccountManager>(SDKModule.Login)!;

        account.OnLogin((ok, _) =>
        {
            // This callback runs on the SDK's thread while the list belongs to the test's thread,
            // hence the lock.
            lock (threads)
                threads.Add(("module", Environment.CurrentManagedThreadId));
        });
        // Settling first lets the SDK's thread take up the request, so the server delay is already
        // running when the clock moves.
        _rig.Settle();
        _rig.Advance(PublisherRig.ServerDelay);
        MorvaneSdkUtils.AccountLogin((ok, _) => threads.Add(("facade", Environment.CurrentManagedThreadId)));
        _rig.Settle();
        _rig.Advance(PublisherRig.ServerDelay);
        // The second login has been answered by now, but the facade holds the answer back until
        // the next frame, so only the module's entry is present.
        Assert.Single(threads);
        _rig.Player.Step();

        Assert.Equal("module", threads[0].who);
        Assert.NotEqual(_rig.MainThreadId, threads[0].thread);
        Assert.Equal(("facade", _rig.MainThreadId), threads[1]);
    }
}
