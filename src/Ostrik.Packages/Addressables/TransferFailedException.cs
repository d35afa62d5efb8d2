using System;

namespace Ostrik.Addressables;

/// <summary>
/// A transfer the network did not deliver: no connection, an error status, a time-out, a body cut short, or the
/// game offline. An everyday failure that callers handle, unlike content that arrives and fails its checks.
/// </summary>
public class TransferFailedException : AssetOperationException
{
    public TransferFailedException()
    {
    }

    public TransferFailedException(string message)
        : base(message)
    {
    }

    public TransferFailedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
