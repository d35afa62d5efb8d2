using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using Ostrik;

namespace Vek;

/// <summary>
/// Runs what the SDK's threads hand to the main thread, once per frame at the start of the frame (input
/// phase), so host state is touched on the main thread only. Posts from one thread run in the order posted.
/// </summary>
internal sealed class MainThreadPump : IFrameSystem
{
    private static readonly MainThreadPump s_instance = new();
    private static readonly ConcurrentQueue<Action> s_tasks = new();
    private static readonly ConcurrentQueue<(Action action, float delay)> s_incoming = new();

    // Main thread only: queued actions waiting for their time, ordered by (due, arrival).
    private static readonly List<(double due, long seq, Action action)> s_delayed = new();
    private static Action?[] s_runBuffer = new Action?[16];
    private static long s_seq;
    private static Player? s_registeredWith;

    static MainThreadPump()
    {
        Player.Resetting += OnPlayerResetting;
    }

    /// <summary>The pump itself, for benchmarks that run it without a player.</summary>
    internal static MainThreadPump ForBenchmarks => s_instance;

    /// <summary>Items waiting in both dispatchers (delayed ones included).</summary>
    internal static int PendingCount => s_tasks.Count + s_incoming.Count + s_delayed.Count;

    internal static void Post(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        s_tasks.Enqueue(task);
        EnsureRegistered();
    }

    internal static void Queue(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_incoming.Enqueue((action, delaySeconds > 0f ? delaySeconds : 0f));
        EnsureRegistered();
    }

    // A post from a worker cannot touch the player; the main thread's first post (the facade posts an empty
    // action to each dispatcher when it is created) or the next player's creation registers the pump.
    private static void EnsureRegistered()
    {
        var player = Player.Current;
        if (player is null || ReferenceEquals(player, s_registeredWith) || !Application.IsMainThread)
            return;
        Register(player);
    }

    private static void Register(Player player)
    {
        player.AddSystem(FramePhase.Input, s_instance, order: -1000);
        s_registeredWith = player;
    }

    private static void OnPlayerResetting()
    {
        // Work handed to the previous player's main thread dies with it.
        s_tasks.Clear();
        s_incoming.Clear();
        s_delayed.Clear();
        s_registeredWith = null;
        if (Player.Current is { } player)
            Register(player);
    }

    public void Tick()
    {
        // Only what was handed over before this point runs now; later arrivals, including work that these
        // actions hand over, wait for the next frame.
        var now = Time.unscaledTimeAsDouble;
        var tasks = s_tasks.Count;
        var incoming = s_incoming.Count;
        for (var i = 0; i < incoming && s_incoming.TryDequeue(out var item); i++)
            Insert(now + item.delay, item.action);
        for (var i = 0; i < tasks && s_tasks.TryDequeue(out var task); i++)
            Run(task);

        var due = 0;
        while (due < s_delayed.Count && s_delayed[due].due <= now)
            due++;
        if (due == 0)
            return;
        // Take the due items out first: an action may queue more, and those must not run in this frame.
        if (s_runBuffer.Length < due)
            s_runBuffer = new Action?[Math.Max(due, s_runBuffer.Length * 2)];
        for (var i = 0; i < due; i++)
            s_runBuffer[i] = s_delayed[i].action;
        s_delayed.RemoveRange(0, due);
        for (var i = 0; i < due; i++)
        {
            var action = s_runBuffer[i]!;
            s_runBuffer[i] = null;
            Run(action);
        }
    }

    private static void Insert(double due, Action action)
    {
        var entry = (due, s_seq++, action);
        // Binary search on (due, seq): equal due times keep their arrival order.
        int lo = 0, hi = s_delayed.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (s_delayed[mid].due <= due)
                lo = mid + 1;
            else
                hi = mid;
        }
        s_delayed.Insert(lo, entry);
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
