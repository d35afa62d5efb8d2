using System;

namespace Tolva;

/// <summary>
/// A Lua error seen from C#: the Lua message with the Lua traceback of where it was raised. When the error
/// started as a host exception thrown under a Lua call, that exception is the inner exception.
/// </summary>
public class LuaException : Exception
{
    public LuaException()
    {
    }

    public LuaException(string message)
        : base(message)
    {
    }

    public LuaException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
