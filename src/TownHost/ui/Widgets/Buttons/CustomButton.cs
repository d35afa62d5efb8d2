using Ostrik;
using Ostrik.Events;
using Ostrik.Tweening;
using Ostrik.UI;

namespace UIs.Widgets.Buttons;

/// <summary>
/// A button with a cool-down after each click (shown by a progress fill), a long press with start and end
/// events, and a scale while pressed. Times are game time, or unscaled real time with <see cref="ignoreTimeScale"/>.
/// </summary>
public class CustomButton : Button
{
    /// <summary>Fill image showing the cool-down's progress.</summary>
    public Image? imageProgress;

    /// <summary>Cool-down after a click; 0 or less turns it off.</summary>
    public float timeCD = 1f;

    /// <summary>Hold time that starts a long press; 0 or less turns long presses off.</summary>
    public float timeLP = 0.5f;

    public OstrikEvent onLongPressStart = new();
    public OstrikEvent onLongPressEnd = new();
    public bool ignoreTimeScale;

    /// <summary>Whether releasing after a long press still clicks.</summary>
    public bool clickAfterLP;

    /// <summary>Local scale while pressed; (1, 1, 1) turns the scaling off.</summary>
    public Vector3 pressedScale = new(1.2f, 1.2f, 1f);

    /// <summary>Duration of the scale change; 0 or less is instant.</summary>
    public float scaleTweenTime = 0.1f;

    public Ease scaleEase = Ease.Linear;

    private float _waitCD;
    private float _downStamp;
    private bool _triggerLP;
    private PointerEventData? _downEventData;
    private Tween? _scaleTween;

    public float timeNow => ignoreTimeScale ? Time.unscaledTime : Time.time;

    public float timeDelta => ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;

    /// <summary>Cool-down seconds left (0 or less when the button is not cooling down).</summary>
    public float waitCD => _waitCD;

    public bool isLongPressing => _triggerLP;

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (eventData.button != PointerInputButton.Left || timeCD <= 0f)
            return;
        // Every click starts the cool-down again, also one that arrives while it runs.
        interactable = false;
        _waitCD = timeCD;
        if (imageProgress is not null)
            imageProgress.fillAmount = 0f;
    }

    protected override void Update()
    {
        if (_waitCD > 0f)
        {
            _waitCD -= timeDelta;
            if (_waitCD <= 0f)
                interactable = true;
            if (imageProgress is not null && timeCD > 0f)
                imageProgress.fillAmount = Mathf.Clamp01(1f - _waitCD / timeCD);
        }
        if (_downEventData is not null && timeLP > 0f && !_triggerLP && timeNow > _downStamp + timeLP)
        {
            _downEventData.eligibleForClick = clickAfterLP;
            _triggerLP = true;
            onLongPressStart.Invoke();
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerInputButton.Left)
            return;
        endLongPress();
        _downEventData = eventData;
        _downStamp = timeNow;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.button != PointerInputButton.Left)
            return;
        endLongPress();
        _downEventData = null;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        endLongPress();
        _downEventData = null;
    }

    private void endLongPress()
    {
        if (!_triggerLP)
            return;
        // Cleared first: a listener that disables the button must not end the press a second time.
        _triggerLP = false;
        onLongPressEnd.Invoke();
    }

    protected override void OnDisable()
    {
        if (_waitCD > 0f)
        {
            _waitCD = 0f;
            interactable = true;
            if (imageProgress is not null)
                imageProgress.fillAmount = 1f;
        }
        endLongPress();
        _downEventData = null;
        killScaleTween();
        base.OnDisable();
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        if (pressedScale == Vector3.one)
            return;
        // A change still running is stopped first: a quick tap must not leave it to finish at the pressed scale.
        killScaleTween();
        var target = state == SelectionState.Pressed ? pressedScale : Vector3.one;
        if (transform.localScale == target || !scenoid.activeInHierarchy)
            return;
        if (scaleTweenTime <= 0f || instant)
        {
            transform.localScale = target;
            return;
        }
        _scaleTween = transform.DoScale(target, scaleTweenTime).SetEase(scaleEase).SetUpdate(ignoreTimeScale);
    }

    private void killScaleTween()
    {
        _scaleTween?.Kill();
        _scaleTween = null;
    }
}
