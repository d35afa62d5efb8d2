/*
 * Replaces the SDK modules with fakes so that tests can see what the facade creates and forwards.
 * The facade calls CreateModule, which picks a fake by module type; module creation, start,
 * destruction and ad shows are written to one shared call list, while the other methods prove
 * themselves by fixed answers. The fakes invoke their callbacks before returning, so no frame has
 * to pass.
 */
using System;
using System.Collections.Generic;
using Thirds.Morvane;
using Vek;

namespace TownHost.Tests.Publisher;

/// <summary>A facade whose modules are recording stand-ins, to see what it forwards.</summary>
public sealed class RecordingSdkUtils : MorvaneSdkUtils
{
    /// <summary>
    /// Static, so the fakes can write to it without knowing the facade. Entries outlive an
    /// instance, and a test that compares the whole list needs it empty first.
    /// </summary>
    public static readonly List<string> Calls = new();

    /// <summary>
    /// Gives tests the fakes themselves, for example to change an ad's availability or answer
    /// before a show.
    /// </summary>
    public readonly Dictionary<SDKModule, IMorvaneSDKListener> created = new();

    protected override IMorvaneSDKListener? CreateModule(SDKModule type, string moduleName)
    {
        Calls.Add($"create {type} {moduleName}");
        // Any type other than Login and RealName becomes an ad module.
        IMorvaneSDKListener module = type switch
        {
            SDKModule.Login => new FakeAccount(moduleName),
            SDKModule.RealName => new FakeRealName(moduleName),
            _ => new FakeAd(moduleName),
        };
        created[type] = module;
        return module;
    }
}

public abstract class FakeModule : IMorvaneSDKListener
{
    protected FakeModule(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public void OnInit() => RecordingSdkUtils.Calls.Add(Name + ".OnInit");

    public void OnModuleDestroy() => RecordingSdkUtils.Calls.Add(Name + ".OnModuleDestroy");
}

public sealed class FakeAd : FakeModule, IAdModule
{
    public FakeAd(string name)
        : base(name)
    {
    }

    public bool available = true;
    /// <summary>
    /// Passed on as it stands by ShowAd, which does not look at available.
    /// </summary>
    public (bool rewarded, bool jumpLink) answer = (true, true);

    public bool IsAvailable() => available;

    public void ShowAd(Action<bool, bool>? callback)
    {
        RecordingSdkUtils.Calls.Add(Name + ".ShowAd");
        callback?.Invoke(answer.rewarded, answer.jumpLink);
    }
}

public sealed class FakeAccount : FakeModule, IAccountModule
{
    public FakeAccount(string name)
        : base(name)
    {
    }

    public AntiInfo anti;

    public bool IsAvailable() => true;

    /// <summary>
    /// Login, switch and bind each answer with a different text, so a call forwarded to the wrong
    /// method is noticed.
    /// </summary>
    public void OnLogin(Action<bool, object?>? callback) => callback?.Invoke(true, "login");

    public void OnSwitchAccount(Action<bool, object?>? callback) => callback?.Invoke(true, "switch");

    public void OnBindAccount(Action<bool, object?>? callback) => callback?.Invoke(true, "bind");

    public bool IsVisitor() => false;

    public VekUser? GetUser() => new() { OpenId = "open-1" };

    /// <summary>
    /// Stores and returns the arguments unconverted: -13 and 2 stay -13 and 2, whereas the account
    /// module turns them into state 3 and an end time.
    /// </summary>
    public AntiInfo SetAntiInfo(int stateCode, int canPlayTime) => anti = new AntiInfo(stateCode, canPlayTime);

    public AntiInfo GetAntiInfo() => anti;

    public void OpenUserFeedback(Action<int, bool>? feedback) => feedback?.Invoke(1, true);

    public void InquireRedeemCode(string redeemCode, Action<bool, string>? inquireback) => inquireback?.Invoke(true, "inquire " + redeemCode);

    public void ConfirmRedeemCode(string redeemCode, Action<bool, string>? confirmback) => confirmback?.Invoke(true, "confirm " + redeemCode);
}

public sealed class FakeRealName : FakeModule, IRealNameModule
{
    public FakeRealName(string name)
        : base(name)
    {
    }

    public void OnRealNameVerified(Action<bool, object?>? callback) => callback?.Invoke(true, true);

    /// <summary>
    /// The last two values differ, so swapping them on the way shows up.
    /// </summary>
    public void OnRealNameCheck(Action<bool, object?, object?>? callback) => callback?.Invoke(true, true, false);
}
