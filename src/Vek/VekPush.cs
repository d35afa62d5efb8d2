using System;
using System.Collections.Generic;
using System.Threading;
using Ostrik;

namespace Vek;

/// <summary>
/// The push service: the app's handlers for arrived messages and tapped notifications, the app-icon badge
/// and the call that brings the app's main screen (here: the window) to the front. Messages that arrive
/// before the app says its handlers are registered are held until it does.
/// </summary>
public sealed class VekPush
{
    private readonly object _gate = new();
    private readonly VekRuntime _runtime;
    private Action<VekPushMessage>[] _arrive = Array.Empty<Action<VekPushMessage>>();
    private Action<VekPushMessage>[] _click = Array.Empty<Action<VekPushMessage>>();
    private readonly List<VekPushMessage> _held = new();
    private bool _handlersRegistered;
    private int _badgeCount;
    private int _launchStarts;

    internal VekPush(VekRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Whether the badge counts arrivals by itself (the default strategy).</summary>
    public bool BadgeDefaultStrategy { get; private set; } = true;

    public int BadgeCount
    {
        get
        {
            lock (_gate)
                return _badgeCount;
        }
    }

    public int LaunchActivityStarts => Volatile.Read(ref _launchStarts);

    public void SwitchRedBadge(bool useDefaultStrategy)
    {
        lock (_gate)
        {
            BadgeDefaultStrategy = useDefaultStrategy;
            if (!useDefaultStrategy)
                _badgeCount = 0;
        }
    }

    public void AddNotificationClickHandler(Action<VekPushMessage> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
            _click = [.. _click, handler];
    }

    public void AddMessageArriveHandler(Action<VekPushMessage> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
            _arrive = [.. _arrive, handler];
    }

    /// <summary>The app is ready for messages: held ones are delivered on the SDK's thread.</summary>
    public void HandlersRegistered()
    {
        VekPushMessage[] held;
        lock (_gate)
        {
            _handlersRegistered = true;
            held = _held.ToArray();
            _held.Clear();
        }
        foreach (var message in held)
            _runtime.Worker.Schedule(() => Deliver(message));
    }

    /// <summary>Brings the app's main screen to the front (the window asks for focus). Any thread.</summary>
    public void StartLaunchActivity()
    {
        Interlocked.Increment(ref _launchStarts);
        Application.RequestFocus();
    }

    /// <summary>Delivers a message on the calling thread, as an arrival or, when <see cref="VekPushMessage.Clicked"/>, as a tap.</summary>
    public void Deliver(VekPushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Action<VekPushMessage>[] handlers;
        lock (_gate)
        {
            if (!_handlersRegistered)
            {
                _held.Add(message);
                return;
            }
            if (!message.Clicked && BadgeDefaultStrategy)
                _badgeCount++;
            if (message.Clicked)
                _badgeCount = 0;
            handlers = message.Clicked ? _click : _arrive;
        }
        _runtime.DebugLog($"push {(message.Clicked ? "tapped" : "arrived")}: {message}");
        foreach (var handler in handlers)
            handler(message);
    }
}
