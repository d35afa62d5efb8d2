using System;
using System.Runtime.InteropServices;
using System.Threading;
using Ostrik;

namespace TownHost.App;

/// <summary>
/// Turns SIGINT (Ctrl-C) and SIGTERM into <see cref="Application.Quit(int)"/> on the main thread, so a signal
/// ends the game the way the quit button does: scenes torn down, preferences saved, the log drained. The exit
/// status is the shell's convention for a signal, 128 + its number. A second signal while the first is still
/// being handled (a main thread that no longer reaches the end of a frame) ends the process at once.
/// </summary>
internal sealed class SignalQuit : IDisposable
{
    private readonly SynchronizationContext _mainThread;
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public SignalQuit(SynchronizationContext mainThread)
    {
        _mainThread = mainThread;
        _registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        };
    }

    /// <summary>The number POSIX gives the signal (the enumeration's own values are not those numbers).</summary>
    public static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, "Only SIGINT and SIGTERM are handled."),
    };

    // Runs on a thread of the runtime's signal handling, never on the main thread.
    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _received, 1) != 0)
            return;
        context.Cancel = true;
        var signal = context.Signal;
        _mainThread.Post(
            static state =>
            {
                var s = (PosixSignal)state!;
                Debug.Log($"{s} received: quitting.");
                Application.Quit(128 + Number(s));
            },
            signal);
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
    }
}
