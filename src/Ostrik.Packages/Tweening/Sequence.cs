using System;
using System.Collections.Generic;

namespace Ostrik.Tweening;

/// <summary>
/// A tween made of other tweens and callbacks placed on one timeline: appended one after another, joined to the
/// previous one, inserted at a time, with intervals and a leading pause. A tween added to a sequence is driven by it
/// from then on (its own delay shifts it on the timeline; endless loops become one loop). Build the sequence before
/// it starts: once it has started, or once it is inside another sequence, it cannot take more.
/// Callbacks on the timeline fire whenever the play head passes them, in either direction.
/// </summary>
public sealed class Sequence : Tween
{
    // The timeline state between loops: before the first item (so items at time 0 fire) or after the last.
    private const double BeforeStart = -1d;
    private const double AfterEnd = double.PositiveInfinity;

    private readonly List<Item> _items = new();
    private double _lastAppendAt;
    private double _timeline = BeforeStart;
    private int _renderedLoop;

    private struct Item
    {
        public double Start;
        public double Span;
        public Tween? Tween;
        public TweenCallback? Callback;

        public readonly double End => Start + Span;
    }

    internal Sequence()
        : base(0f, Ease.Linear)
    {
    }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int Count => _items.Count;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (CanAdd(tween))
            Place(Duration, tween);
        return this;
    }

    /// <summary>Adds a tween at the start of the timeline, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween))
            return this;
        tween.AttachTo(this);
        Shift(tween.Delay + tween.FullDurationExact);
        Place(0, tween, insertFirst: true);
        return this;
    }

    /// <summary>Adds a tween at the same time as the tween added last by Append, Prepend, Insert or Join.</summary>
    public Sequence Join(Tween tween)
    {
        if (CanAdd(tween))
            Place(_lastAppendAt, tween);
        return this;
    }

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds, extending the timeline if needed.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        if (CanAdd(tween))
            Place(Math.Max(0f, atPosition), tween);
        return this;
    }

    /// <summary>Adds an empty stretch of time at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (CanBuild() && interval > 0f)
            SetDurationCore(Duration + interval);
        return this;
    }

    /// <summary>Adds an empty stretch of time at the start: a leading pause.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (CanBuild() && interval > 0f)
            Shift(interval);
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(TweenCallback callback) => InsertCallback(Duration, callback);

    /// <summary>Adds a callback at <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, TweenCallback callback)
    {
        if (callback is null || !CanBuild())
            return this;
        var at = Math.Max(0f, atPosition);
        AddSorted(new Item { Start = at, Span = 0, Callback = callback }, insertFirst: false);
        if (at > Duration)
            SetDurationCore(at);
        return this;
    }

    private bool CanBuild()
    {
        if (IsKilled || HasStarted || IsNested)
        {
            Debug.LogWarning("A sequence takes no more tweens once it has started, is killed or is inside another sequence: " + this);
            return false;
        }
        return true;
    }

    private bool CanAdd(Tween tween)
    {
        if (!CanBuild())
            return false;
        if (tween is null || tween.IsKilled || tween.IsNested || tween.HasStarted || ReferenceEquals(tween, this))
        {
            Debug.LogWarning("Only a live tween that has not started and is in no sequence can be added to a sequence: " + (tween?.ToString() ?? "null"));
            return false;
        }
        return true;
    }

    private void Place(double at, Tween tween, bool insertFirst = false)
    {
        tween.AttachTo(this);
        var item = new Item { Start = at + tween.Delay, Span = tween.FullDurationExact, Tween = tween };
        AddSorted(item, insertFirst);
        _lastAppendAt = at;
        if (item.End > Duration)
            SetDurationCore((float)item.End);
    }

    // Items stay in start order (ties in the order they were added), so playing forwards touches them in time order.
    private void AddSorted(Item item, bool insertFirst)
    {
        var index = 0;
        if (!insertFirst)
        {
            while (index < _items.Count && _items[index].Start <= item.Start)
                index++;
        }
        _items.Insert(index, item);
    }

    private void Shift(double by)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Start += by;
            _items[i] = item;
        }
        _lastAppendAt += by;
        SetDurationCore((float)(Duration + by));
    }

    private protected override void Startup()
    {
    }

    private protected override void OnRewound()
    {
        _timeline = BeforeStart;
        _renderedLoop = 0;
    }

    private protected override void KillChildren()
    {
        for (var i = 0; i < _items.Count; i++)
            _items[i].Tween?.KillCore();
    }

    private protected override void Render(double from, double to, bool forward, bool callbacks)
    {
        var root = Root;
        var stamp = root.Stamp;
        Locate(to, out var loop, out var local);
        if (forward)
        {
            while (_renderedLoop < loop)
            {
                // Finish the loop, then start the next one: a restart loop snaps back to its start first.
                Seek(TimelineAt(_renderedLoop, Duration), callbacks);
                if (IsStale(root, stamp))
                    return;
                _renderedLoop++;
                if (!IsYoyo)
                    JumpToStart();
            }
        }
        else
        {
            while (_renderedLoop > loop)
            {
                Seek(TimelineAt(_renderedLoop, 0), callbacks);
                if (IsStale(root, stamp))
                    return;
                _renderedLoop--;
                if (!IsYoyo)
                    JumpToEnd();
            }
        }
        Seek(TimelineAt(loop, local), callbacks);
    }

    private double TimelineAt(int loop, double local)
    {
        var d = (double)Duration;
        if (d <= 0)
            return 0;
        var t = TimelineTime(loop, local);
        return Ease == Ease.Linear ? t : d * Math.Clamp(EaseAt((float)(t / d)), 0f, 1f);
    }

    private static bool IsStale(Tween root, int stamp) => root.Stamp != stamp || root.IsKilled;

    /// <summary>Moves the play head from where it is to <paramref name="time"/>, bringing along every item it passes.</summary>
    private void Seek(double time, bool callbacks)
    {
        var previous = _timeline;
        if (time == previous)
            return;
        var root = Root;
        var stamp = root.Stamp;
        if (time > previous)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Span <= 0)
                {
                    if (previous < item.Start && item.Start <= time)
                        Touch(item, forward: true, callbacks);
                }
                else if (item.Start <= time && item.End > previous)
                {
                    item.Tween!.MoveTo(Math.Min(time - item.Start, item.Span), forward: true, callbacks);
                }
                if (IsStale(root, stamp))
                    return;
            }
        }
        else
        {
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.Span <= 0)
                {
                    if (time <= item.Start && item.Start < previous)
                        Touch(item, forward: false, callbacks);
                }
                else if (item.Start < previous && item.End > time)
                {
                    item.Tween!.MoveTo(Math.Max(time - item.Start, 0), forward: false, callbacks);
                }
                if (IsStale(root, stamp))
                    return;
            }
        }
        _timeline = time;
    }

    private static void Touch(in Item item, bool forward, bool callbacks)
    {
        if (item.Tween is not null)
        {
            item.Tween.MoveTo(0, forward, callbacks);
            return;
        }
        if (!callbacks)
            return;
        try
        {
            item.Callback!();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    // Restart loops: the next loop begins with every item back at its start, silently.
    private void JumpToStart()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var tween = _items[i].Tween;
            if (tween is not null && tween.HasStarted)
                tween.MoveTo(0, forward: false, callbacks: false);
        }
        _timeline = BeforeStart;
    }

    // Restart loops played backwards: the previous loop begins with every item at its end, silently.
    private void JumpToEnd()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Tween?.MoveTo(item.Span, forward: true, callbacks: false);
        }
        _timeline = AfterEnd;
    }
}
