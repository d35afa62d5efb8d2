using System;

namespace Vorpin.Stubs;

/// <summary>A command failure with its own error code.</summary>
public sealed class ActionError : Exception
{
    public ActionError(int code, string message)
        : base(message)
    {
        Code = code;
    }

    public ActionError()
        : this(-32000, "action failed")
    {
    }

    public ActionError(string message)
        : this(-32000, message)
    {
    }

    public ActionError(string message, Exception innerException)
        : base(message, innerException)
    {
        Code = -32000;
    }

    public int Code { get; }
}
