using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// Scripted touches for tests: put fingers down, move and lift them between frames; each frame the fingers
/// arrive with their phases (began, moved, stationary, ended, cancelled) and deltas. A finger put down and lifted
/// between two frames arrives as began on the first and ended on the next, as the window's mouse does. Use it as
/// the player's input backend, or call <see cref="Poll"/> yourself.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly List<Finger> _fingers = new();
    private readonly List<Touch> _frame = new();
    private bool _active;
    private string? _typed;

    private sealed class Finger
    {
        public int id;
        public Vector2 position;
        public Vector2 previous;
        public TouchPhase pending;
        public TouchType type;
        public bool lifted;

        /// <summary>The phase that lifts a finger once its began has been delivered, or null.</summary>
        public TouchPhase? liftAfterBegan;

        public bool isDown => !lifted && liftAfterBegan is null;
    }

    private Finger? Find(int fingerId) => _fingers.Find(f => f.id == fingerId && f.isDown);

    /// <summary>Puts a finger down; it arrives as began on the next frame.</summary>
    public ScriptedInput Down(int fingerId, Vector2 position, TouchType type = TouchType.Direct)
    {
        if (Find(fingerId) is not null)
            throw new InvalidOperationException($"Finger {fingerId} is already down.");
        _fingers.Add(new Finger { id = fingerId, position = position, previous = position, pending = TouchPhase.Began, type = type });
        _active = true;
        return this;
    }

    /// <summary>Moves a finger that is down; it arrives as moved (unless it also began this frame).</summary>
    public ScriptedInput Move(int fingerId, Vector2 position)
    {
        var f = Find(fingerId) ?? throw new InvalidOperationException($"Finger {fingerId} is not down.");
        f.position = position;
        if (f.pending != TouchPhase.Began)
            f.pending = TouchPhase.Moved;
        return this;
    }

    /// <summary>Lifts a finger; it arrives as ended (or cancelled) on the next frame, then is gone.</summary>
    public ScriptedInput Up(int fingerId, bool cancel = false)
    {
        var f = Find(fingerId) ?? throw new InvalidOperationException($"Finger {fingerId} is not down.");
        var phase = cancel ? TouchPhase.Canceled : TouchPhase.Ended;
        if (f.pending == TouchPhase.Began)
        {
            f.liftAfterBegan = phase;
            return this;
        }
        f.pending = phase;
        f.lifted = true;
        return this;
    }

    /// <summary>Types characters; they arrive as the next frame's <see cref="Input.inputString"/>.</summary>
    public ScriptedInput Type(string characters)
    {
        _typed = (_typed ?? string.Empty) + characters;
        return this;
    }

    /// <summary>Fingers still down.</summary>
    public int fingersDown => _fingers.FindAll(f => f.isDown).Count;

    public void Poll()
    {
        if (_typed is not null)
        {
            Input.FeedInputString(_typed);
            _typed = null;
        }
        if (!_active)
            return;
        _frame.Clear();
        foreach (var f in _fingers)
        {
            _frame.Add(new Touch
            {
                fingerId = f.id,
                position = f.position,
                rawPosition = f.position,
                deltaPosition = f.pending == TouchPhase.Began ? Vector2.zero : f.position - f.previous,
                deltaTime = Time.unscaledDeltaTime,
                phase = f.pending,
                tapCount = 1,
                type = f.type,
                pressure = 1f,
            });
            f.previous = f.position;
            f.pending = TouchPhase.Stationary;
        }
        _fingers.RemoveAll(f => f.lifted);
        foreach (var f in _fingers)
        {
            if (f.liftAfterBegan is { } lift)
            {
                f.pending = lift;
                f.lifted = true;
                f.liftAfterBegan = null;
            }
        }
        Input.FeedTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_frame));
        // After the last finger is gone one empty frame is fed, then the script leaves Input alone.
        _active = _frame.Count > 0;
    }
}
