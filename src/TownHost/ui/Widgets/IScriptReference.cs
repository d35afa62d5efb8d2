using System;

namespace UIs.Widgets;

/// <summary>
/// A reference the host holds into the scripts' world (a Lua table or function). Whoever keeps one disposes it
/// when done; the Lua bridge supplies implementations for its own references.
/// </summary>
public interface IScriptReference : IDisposable
{
    /// <summary>False once disposed, or once the script environment behind it is gone.</summary>
    bool IsValid { get; }
}
