using System;

namespace Vorpin.Client;

/// <summary>An error answer of the stub.</summary>
public sealed class StubCallException : Exception
{
    public StubCallException(int code, string message)
        : base(message)
    {
        Code = code;
    }

    public StubCallException()
        : this(-32000, "stub call failed")
    {
    }

    public StubCallException(string message)
        : this(-32000, message)
    {
    }

    public StubCallException(string message, Exception innerException)
        : base(message, innerException)
    {
        Code = -32000;
    }

    public int Code { get; }
}
