using System.Collections;
using Ostrik;
using Ostrik.UI;

namespace UIs.Widgets.Buttons;

/// <summary>A button that turns itself off for <see cref="m_CDInterval"/> seconds of real time after each click.</summary>
public class CDButton : Button
{
    public float m_CDInterval;

    private float _lastInterval;
    private WaitForSecondsRealtime? _waitSecs;
    private Coroutine? _coolDown;

    public bool isCoolingDown => _coolDown is not null;

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        // A click on the switched-off button clicked nothing, so it does not start the wait again.
        if (eventData.button != PointerInputButton.Left || m_CDInterval <= 0f || _coolDown is not null)
            return;
        interactable = false;
        _coolDown = StartCoroutine(coolDown());
    }

    private IEnumerator coolDown()
    {
        if (_waitSecs is null || Mathf.Abs(_lastInterval - m_CDInterval) > 0.0001f)
        {
            _waitSecs = new WaitForSecondsRealtime(m_CDInterval);
            _lastInterval = m_CDInterval;
        }
        // The cached wait may have been left half-way by a wait that was stopped.
        _waitSecs.Reset();
        yield return _waitSecs;
        interactable = true;
        _coolDown = null;
    }

    protected override void OnDisable()
    {
        // Routines stop with the object: end the wait here, or the button would stay off for good.
        if (_coolDown is not null)
        {
            StopCoroutine(_coolDown);
            _coolDown = null;
            interactable = true;
        }
        base.OnDisable();
    }
}
