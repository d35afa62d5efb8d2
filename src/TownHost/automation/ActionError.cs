/*
 * Lets a command fail with a numeric code; each constructor sets Code, using
 * StubErrorResponse.ServerError where the caller gives none.
 */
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
        : this(StubErrorResponse.ServerError, "action failed")
    {
    }

    public ActionError(string message)
        : this(StubErrorResponse.ServerError, message)
    {
    }

    public ActionError(string message, Exception innerException)
        : base(message, innerException)
    {
        // Set here because the constructor that takes a code has no parameter for an inner
        // exception.
        Code = StubErrorResponse.ServerError;
    }

    public int Code { get; }
}
