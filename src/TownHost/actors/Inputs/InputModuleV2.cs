using Brindor.Events;
using Brindor.Utils;
using Ostrik;
using Ostrik.UI;

namespace Actors.Inputs;

/// <summary>
/// The game's input module: the engine's standalone module, plus a fire channel for taps on the town's 3D objects
/// that no UI covers. After the engine's processing of each frame, a finger that lands alone and not on UI casts a
/// ray from the active camera: the object hit raises <see cref="onFireDown"/>; when that finger lifts over an object,
/// <see cref="onFireUp"/>, and <see cref="onFireTap"/> too when it is the same object and the finger travelled at
/// most <see cref="m_FireTapDistance"/> pixels (summed per axis). The ray reports the nearest object it crosses.
/// The mouse's own path has no fire channel; on the desktop the left button arrives as finger 0 and is handled here
/// like any finger.
/// </summary>
public class InputModuleV2 : StandaloneInputModule
{
    public const int InvalidPointerID = -999;

    /// <summary>Layers the 3D ray can hit: all but UI.</summary>
    public LayerMask m_RayCast3DMask = -33;

    public float m_RayCast3DDistance = 300f;

    /// <summary>Keep the module's object across scene loads.</summary>
    public bool m_KeepAlive;

    public EntityEvent onFireTap = new();

    public EntityEvent onFireDown = new();

    public EntityEvent onFireUp = new();

    /// <summary>Largest travel of the finger, in screen pixels, that still counts as a tap.</summary>
    public float m_FireTapDistance = 50f;

    private static InputModuleV2? _currentInput;

    private readonly RaycastHit[] _raycastHit = new RaycastHit[1];
    private Scenoid? _fireDownObj;
    private int _fireDownId = InvalidPointerID;
    private Vector2 _dragDistance;
    private Vector2 _lastPointerPos;

    static InputModuleV2()
    {
        Player.Resetting += static () => _currentInput = null;
    }

    /// <summary>
    /// The game's input module: the one found before while it lives; else the current event system's, when it is
    /// one. Any other module is replaced, with the warning "Missing InputModuleV2.": its object is destroyed at once
    /// and a new "EventSystem" object made with this module. Null without an event system.
    /// </summary>
    public static InputModuleV2? CurrentInput
    {
        get
        {
            if (IsAlive(_currentInput))
                return _currentInput;
            var es = EventSystem.current;
            if (es is null)
                return null;
            // Before the event system's first frame no module is current yet: the one on its object stands for it.
            var module = es.currentInputModule ?? es.GetComponent<BaseInputModule>();
            if (module is InputModuleV2 mine)
                return _currentInput = mine;
            Debug.LogWarning("Missing InputModuleV2.");
            if (module is not null)
                DestroyImmediate(module.scenoid);
            _currentInput = new Scenoid("EventSystem").AddComponent<InputModuleV2>();
            // An event system left without a module would stay the current one.
            EventSystem.current = _currentInput.GetComponent<EventSystem>();
            return _currentInput;
        }
    }

    /// <summary>The finger being tracked by the fire channel, or <see cref="InvalidPointerID"/>.</summary>
    public int fireDownId => _fireDownId;

    /// <summary>Where the fire channel last saw its finger.</summary>
    public Vector2 lastPointerPosition => _lastPointerPos;

    protected override void Awake()
    {
        base.Awake();
        if (m_KeepAlive)
            DontDestroyOnLoad(scenoid);
    }

    protected override void OnDestroy()
    {
        ReleaseEvent(onFireTap);
        ReleaseEvent(onFireDown);
        ReleaseEvent(onFireUp);
        _fireDownObj = null;
        if (_currentInput == this)
            _currentInput = null;
        base.OnDestroy();
    }

    /// <summary>Code-added listeners go; editor bindings hear once that there is no object any more.</summary>
    private static void ReleaseEvent(EntityEvent e)
    {
        e.RemoveAllListeners();
        e.Invoke(null);
    }

    /// <summary>The UI object under a pointer as its last pointer data saw it; null when the pointer has none.</summary>
    public Scenoid? EntityUnderPointer(int pointerId) => GetLastPointerEventData(pointerId)?.pointerCurrentRaycast.scenoid;

    public override void Process()
    {
        base.Process();
        processFireTouches();
    }

    private void processFireTouches()
    {
        var count = Input.touchCount;
        if (count == 0)
        {
            resetFire();
            return;
        }
        if (_fireDownId == InvalidPointerID)
        {
            // Only a finger that lands alone starts a tap.
            if (count == 1)
                tryFireDown(Input.GetTouch(0));
            return;
        }
        for (var i = count - 1; i >= 0; i--)
        {
            var touch = Input.GetTouch(i);
            if (touch.type == TouchType.Indirect || touch.fingerId != _fireDownId)
                continue;
            switch (touch.phase)
            {
                case TouchPhase.Moved:
                    if (_fireDownObj is not null)
                    {
                        var d = touch.deltaPosition;
                        _dragDistance += new Vector2(Mathf.Abs(d.x), Mathf.Abs(d.y));
                    }
                    break;
                case TouchPhase.Ended:
                    fireUp(touch.position);
                    resetFire();
                    return;
                case TouchPhase.Began or TouchPhase.Canceled:
                    resetFire();
                    return;
            }
            _lastPointerPos = touch.position;
            return;
        }
        // The tracked finger is gone without an end.
        resetFire();
    }

    private void tryFireDown(Touch touch)
    {
        if (touch.type == TouchType.Indirect || touch.phase != TouchPhase.Began)
            return;
        if (!GetPointerData(touch.fingerId, out var pointer, false))
            return;
        if (pointer.pointerPressRaycast.scenoid is not null)
        {
            _fireDownObj = null;
            return;
        }
        _fireDownObj = raycast3D(pointer.position);
        if (_fireDownObj is not null)
        {
            _fireDownId = touch.fingerId;
            onFireDown.Invoke(_fireDownObj);
        }
        _lastPointerPos = touch.position;
    }

    private void fireUp(Vector2 position)
    {
        var hit = raycast3D(position);
        if (hit is null)
            return;
        var down = _fireDownObj;
        if (down is not null)
            onFireUp.Invoke(hit);
        var limit = m_FireTapDistance * m_FireTapDistance;
        if (hit == down && _dragDistance.sqrMagnitude <= limit)
            onFireTap.Invoke(hit);
    }

    private void resetFire()
    {
        _fireDownObj = null;
        _fireDownId = InvalidPointerID;
        _dragDistance = Vector2.zero;
    }

    /// <summary>The nearest non-trigger object on the ray from the active camera through a screen point, or null.</summary>
    private Scenoid? raycast3D(Vector2 screenPosition)
    {
        var cam = VirtualCameraUtil.ActiveCamera;
        if (cam is null)
            return null;
        var ray = cam.ScreenPointToRay(screenPosition);
        if (!Physics.Raycast(ray, out _raycastHit[0], m_RayCast3DDistance, m_RayCast3DMask, QueryTriggerInteraction.Ignore))
            return null;
        return _raycastHit[0].collider?.scenoid;
    }
}
