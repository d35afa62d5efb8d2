using System;

namespace Tolva;

/// <summary>A bad argument given by a script to a host member; becomes the usual "bad argument" Lua error.</summary>
public sealed class LuaArgumentException : LuaException
{
    public LuaArgumentException(string message)
        : base(message)
    {
    }

    public LuaArgumentException()
    {
    }

    public LuaArgumentException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
