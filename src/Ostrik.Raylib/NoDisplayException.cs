using System;

namespace Ostrik.Raylib;

/// <summary>Raised when no window can be opened (no display).</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message)
        : base(message)
    {
    }
}
