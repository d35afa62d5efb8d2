using System;

namespace Ostrik.Addressables;

/// <summary>The failure of an asset operation; the message says what failed and why.</summary>
public class AssetOperationException : Exception
{
    public AssetOperationException()
    {
    }

    public AssetOperationException(string message)
        : base(message)
    {
    }

    public AssetOperationException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
