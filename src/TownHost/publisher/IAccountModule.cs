using System;
using Vek;

namespace Thirds.Morvane;

/// <summary>What the facade asks of the account module: login, switch, bind, user, anti-addiction record, feedback, redemption codes.</summary>
public interface IAccountModule : IMorvaneSDKListener
{
    bool IsAvailable();

    void OnLogin(Action<bool, object?>? callback);

    void OnSwitchAccount(Action<bool, object?>? callback);

    void OnBindAccount(Action<bool, object?>? callback);

    bool IsVisitor();

    VekUser? GetUser();

    AntiInfo SetAntiInfo(int stateCode, int canPlayTime);

    AntiInfo GetAntiInfo();

    void OpenUserFeedback(Action<int, bool>? feedback);

    void InquireRedeemCode(string redeemCode, Action<bool, string>? inquireback);

    void ConfirmRedeemCode(string redeemCode, Action<bool, string>? confirmback);
}
