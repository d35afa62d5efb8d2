using System;
using System.Threading;
using System.Threading.Tasks;

namespace TownHost.ContentServer;

/// <summary>
/// Faults the server can inject, for tests of time-outs and integrity checks. Each applies to requests whose
/// path contains <see cref="PathFilter"/> (all requests when it is null). Safe to change while serving.
/// </summary>
public sealed class ContentServerFaults
{
    private TaskCompletionSource _held = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string? PathFilter { get; set; }

    /// <summary>Holds matching requests without answering until <see cref="ReleaseHeld"/> or disposal.</summary>
    public bool Hold { get; set; }

    /// <summary>Answers matching requests after this much real time.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Answers matching requests with this status and no body (0: off).</summary>
    public int ErrorStatus { get; set; }

    /// <summary>Sends matching bodies at about this many bytes per second (0: as fast as it goes), like a slow network.</summary>
    public int BytesPerSecond { get; set; }

    /// <summary>Announces the full length, sends half of the body and drops the connection.</summary>
    public bool Truncate { get; set; }

    /// <summary>Announces the full length, sends half of the body and then nothing until <see cref="ReleaseHeld"/> or disposal.</summary>
    public bool StallHalfway { get; set; }

    /// <summary>Sends the right length with some bytes changed.</summary>
    public bool WrongBytes { get; set; }

    /// <summary>Replaces the body of matching requests (for example with text that is not JSON).</summary>
    public byte[]? ReplaceBody { get; set; }

    public bool Matches(string path) => PathFilter is null || path.Contains(PathFilter, StringComparison.Ordinal);

    /// <summary>Whether any fault is set (a path that <see cref="Matches"/> is served plainly when none is).</summary>
    public bool Any => Hold || Delay > TimeSpan.Zero || ErrorStatus > 0 || BytesPerSecond > 0 || Truncate || StallHalfway || WrongBytes || ReplaceBody is not null;

    internal Task HeldTask => Volatile.Read(ref _held).Task;

    /// <summary>Lets every held request go on.</summary>
    public void ReleaseHeld() => Interlocked.Exchange(ref _held, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    /// <summary>Turns every fault off (and lets held requests go).</summary>
    public void Clear()
    {
        PathFilter = null;
        Hold = false;
        Delay = TimeSpan.Zero;
        ErrorStatus = 0;
        BytesPerSecond = 0;
        Truncate = false;
        StallHalfway = false;
        WrongBytes = false;
        ReplaceBody = null;
        ReleaseHeld();
    }
}
