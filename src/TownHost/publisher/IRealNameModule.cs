using System;

namespace Thirds.Morvane;

/// <summary>What the facade asks of the real-name module.</summary>
public interface IRealNameModule : IMorvaneSDKListener
{
    void OnRealNameVerified(Action<bool, object?>? callback);

    void OnRealNameCheck(Action<bool, object?, object?>? callback);
}
