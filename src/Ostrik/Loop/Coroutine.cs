using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Ostrik;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly ScriptBehaviour? _owner;
    internal readonly Stack<IEnumerator> _stack = new(2);
    internal object? _wait;
    internal double _waitUntil = -1;
    internal bool _atEndOfFrame;

    internal Coroutine(ScriptBehaviour? owner, IEnumerator routine)
    {
        _owner = owner;
        _stack.Push(routine);
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool isDone { get; internal set; }
}

/// <summary>
/// Runs routines once per frame after Update. A routine resumes when its wait is over: null waits one
/// frame; <see cref="WaitForSeconds"/> waits game time; a <see cref="CustomYieldInstruction"/> is polled;
/// a <see cref="Coroutine"/> or task is waited for; a nested enumerator runs to its end first.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();

    internal int Count => _running.Count;

    internal void Clear()
    {
        foreach (var c in _running)
            c.isDone = true;
        _running.Clear();
        _endOfFrame.Clear();
    }

    internal Coroutine Start(ScriptBehaviour? owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        _running.Add(c);
        // A routine runs up to its first yield at once.
        Advance(c);
        return c;
    }

    internal void Stop(Coroutine c)
    {
        if (c.isDone)
            return;
        c.isDone = true;
    }

    internal void StopAll(ScriptBehaviour owner)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            if (_running[i]._owner == owner)
                _running[i].isDone = true;
        }
    }

    /// <summary>Resumes every routine whose wait is over; called once per frame.</summary>
    internal void Tick()
    {
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _running[i];
            if (c.isDone || c._atEndOfFrame)
                continue;
            if (c._owner is not null && !c._owner.isActiveAndEnabledForRoutines)
            {
                c.isDone = true;
                continue;
            }
            if (IsWaiting(c))
                continue;
            Advance(c);
        }
        _running.RemoveAll(static c => c.isDone);
    }

    /// <summary>Resumes routines that waited for the end of the frame.</summary>
    internal void TickEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
            return;
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var c in batch)
        {
            c._atEndOfFrame = false;
            if (!c.isDone)
                Advance(c);
        }
        _running.RemoveAll(static c => c.isDone);
    }

    private static bool IsWaiting(Coroutine c)
    {
        switch (c._wait)
        {
            case null:
                return false;
            case WaitForSeconds:
                return Time.timeAsDouble < c._waitUntil;
            case CustomYieldInstruction custom:
                try
                {
                    return custom.keepWaiting;
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    c.isDone = true;
                    return true;
                }
            case Coroutine other:
                return !other.isDone;
            case Task task:
                return !task.IsCompleted;
            case AsyncOperation op:
                return !op.isDone;
            default:
                return false;
        }
    }

    private void Advance(Coroutine c)
    {
        c._wait = null;
        while (c._stack.Count > 0)
        {
            var top = c._stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, c._owner);
                c.isDone = true;
                return;
            }
            if (c.isDone)
                return;
            if (!moved)
            {
                c._stack.Pop();
                continue;
            }
            var current = top.Current;
            switch (current)
            {
                case CustomYieldInstruction custom:
                    if (custom.keepWaiting)
                    {
                        c._wait = custom;
                        return;
                    }
                    continue;
                case IEnumerator nested:
                    c._stack.Push(nested);
                    continue;
                case WaitForSeconds wfs:
                    c._wait = wfs;
                    c._waitUntil = Time.timeAsDouble + wfs.seconds;
                    return;
                case WaitForEndOfFrame:
                    c._atEndOfFrame = true;
                    _endOfFrame.Add(c);
                    return;
                default:
                    c._wait = current;
                    return;
            }
        }
        c.isDone = true;
    }
}
