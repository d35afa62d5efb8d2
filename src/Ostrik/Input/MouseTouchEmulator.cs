using System;
using Ostrik.UI;

namespace Ostrik;

/// <summary>
/// Turns a desktop mouse into touches, so touch code works unchanged: the left button is finger 0; the wheel
/// and a right-button drag are a two-finger pinch around the pointer (wheel up or dragging up spreads the
/// fingers). Over UI the wheel stays a scroll. The backend calls <see cref="Update"/> once per frame.
/// Nothing is lost between frames: a click shorter than a frame arrives as a press on one frame and a release on
/// the next, and the notch that starts a wheel pinch spreads the fingers on the frame after they went down.
/// </summary>
public sealed class MouseTouchEmulator
{
    /// <summary>Finger distance when a pinch starts, in pixels.</summary>
    public float pinchStartDistance = 200f;

    /// <summary>Relative change of the finger distance per wheel notch.</summary>
    public float wheelStep = 0.1f;

    /// <summary>Frames without wheel movement after which a wheel pinch lifts its fingers.</summary>
    public int wheelIdleFrames = 6;

    private readonly Touch[] _touches = new Touch[2];
    private bool _leftDown;
    private Vector2 _leftLast;
    private PinchSource _pinch;
    private Vector2 _center;
    private float _distance;
    private float _lastDistance;
    private int _idle;
    private Vector2 _rightPress;
    private bool _releasePending;
    private float _pendingWheel;

    private enum PinchSource
    {
        None,
        Wheel,
        RightButton,
    }

    /// <summary>
    /// Feeds this frame's mouse state into <see cref="Input"/> as touches (and as the plain mouse).
    /// <paramref name="leftClicked"/> says the left button went down and up again since the last update, too
    /// quickly to be seen held.
    /// </summary>
    public void Update(Vector2 position, bool left, bool right, float wheel, bool leftClicked = false)
    {
        if (_releasePending)
        {
            _releasePending = false;
            left = false;
        }
        else if (leftClicked && !left && !_leftDown)
        {
            left = true;
            _releasePending = true;
        }
        var overUI = EventSystem.current?.IsPointerOverGameObject(PointerInputModule.kMouseLeftId) ?? false;
        var pinchWheel = wheel != 0f && !overUI && !left;
        Input.FeedMouse(position, pinchWheel ? Vector2.zero : new Vector2(0f, wheel));
        Input.FeedKeyNow(KeyCode.Mouse0, left);
        Input.FeedKeyNow(KeyCode.Mouse1, right);

        if (_pinch != PinchSource.None || (right && !left) || pinchWheel)
        {
            PinchFrame(position, right && !left, pinchWheel ? wheel : 0f);
            return;
        }
        if (left || _leftDown)
        {
            var phase = !_leftDown ? TouchPhase.Began : !left ? TouchPhase.Ended : position != _leftLast ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[0] = new Touch
            {
                fingerId = 0,
                position = position,
                rawPosition = position,
                deltaPosition = _leftDown ? position - _leftLast : Vector2.zero,
                deltaTime = Time.unscaledDeltaTime,
                phase = phase,
                tapCount = 1,
                type = TouchType.Direct,
                pressure = 1f,
            };
            _leftDown = left;
            _leftLast = position;
            Input.FeedTouches(_touches.AsSpan(0, 1));
            return;
        }
        Input.FeedTouches(ReadOnlySpan<Touch>.Empty);
    }

    private void PinchFrame(Vector2 position, bool rightHeld, float wheel)
    {
        TouchPhase phase;
        if (_pinch == PinchSource.None)
        {
            _pinch = rightHeld ? PinchSource.RightButton : PinchSource.Wheel;
            _center = position;
            _rightPress = position;
            _distance = _lastDistance = pinchStartDistance;
            _idle = 0;
            // Fingers do not move on the frame they land: the notch that started the pinch spreads them on the next.
            _pendingWheel = wheel;
            phase = TouchPhase.Began;
        }
        else
        {
            wheel += _pendingWheel;
            _pendingWheel = 0f;
            if ((_pinch == PinchSource.RightButton && !rightHeld) || (_pinch == PinchSource.Wheel && wheel == 0f && ++_idle >= wheelIdleFrames))
            {
                phase = TouchPhase.Ended;
            }
            else
            {
                if (_pinch == PinchSource.RightButton)
                    _distance = MathF.Max(10f, pinchStartDistance + (position.y - _rightPress.y) * 2f);
                else if (wheel != 0f)
                {
                    _distance = MathF.Max(10f, _distance * (1f + wheelStep * wheel));
                    _idle = 0;
                }
                phase = _distance != _lastDistance ? TouchPhase.Moved : TouchPhase.Stationary;
            }
        }
        var half = new Vector2(_distance * 0.5f, 0f);
        var lastHalf = new Vector2(_lastDistance * 0.5f, 0f);
        for (var i = 0; i < 2; i++)
        {
            var sign = i == 0 ? -1f : 1f;
            var p = _center + half * sign;
            _touches[i] = new Touch
            {
                fingerId = i,
                position = p,
                rawPosition = p,
                deltaPosition = phase == TouchPhase.Began ? Vector2.zero : (half - lastHalf) * sign,
                deltaTime = Time.unscaledDeltaTime,
                phase = phase,
                tapCount = 1,
                type = TouchType.Direct,
                pressure = 1f,
            };
        }
        _lastDistance = _distance;
        Input.FeedTouches(_touches);
        if (phase == TouchPhase.Ended)
            _pinch = PinchSource.None;
    }
}
