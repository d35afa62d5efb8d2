using System;

namespace Thirds.Morvane;

/// <summary>Passes an advertising-id authorisation answer to the stored callback.</summary>
public class VekIDFARequireCallback
{
    private readonly Action<bool>? _callback;

    public VekIDFARequireCallback(Action<bool>? callback)
    {
        _callback = callback;
    }

    public void OnResult(bool hasAuthorized) => _callback?.Invoke(hasAuthorized);
}
