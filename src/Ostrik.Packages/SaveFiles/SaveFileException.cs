using System;

namespace Ostrik.SaveFiles;

/// <summary>A save file could not be read or written: a wrong password, a damaged file, a read-only location.</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException()
    {
    }

    public SaveFileException(string message)
        : base(message)
    {
    }

    public SaveFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
