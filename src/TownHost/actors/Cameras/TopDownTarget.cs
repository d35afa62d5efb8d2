using Brindor.Utils;
using Ostrik;
using Ostrik.VirtualCameras;

namespace Actors.Cameras;

/// <summary>
/// The invisible target the town's top-down virtual camera follows. One finger pans it over the ground plane at its
/// own height, two fingers zoom (the orthographic size, or the follow point's height for a perspective lens), and
/// it stays inside <see cref="m_Collider"/>. It can follow a transform (touches are ignored meanwhile) or glide the
/// zoom to a value, and it tilts <see cref="followPoint"/> so that the camera keeps looking at it. Gestures that
/// start over UI on a layer of <see cref="blockInputMask"/> do not move it.
/// </summary>
public class TopDownTarget : ScriptBehaviour
{
    /// <summary>The transform being followed; while set, touches do nothing.</summary>
    public Transform? m_FollowTarget;

    /// <summary>Follow rate per second; 0 or less jumps.</summary>
    public float m_FollowLerpT;

    /// <summary>Bounds the target's position; scaled with the zoom by <see cref="m_ColliderScaleCurve"/>.</summary>
    public Collider? m_Collider;

    public AnimationCurve m_ColliderScaleCurve = AnimationCurve.Constant(0f, 20f, 1f);

    public VirtualCamera? m_VCam;

    /// <summary>The point the virtual camera is placed by: its local height is the perspective zoom, its rotation the pitch.</summary>
    public Transform? followPoint;

    /// <summary>Touches that start over UI on these layers are not camera input.</summary>
    public LayerMask blockInputMask = 1 << LayerMask.UI;

    public bool controlEnabled;

    public bool isDragging;

    public Vector3 dragDeltaWorlPos;

    public bool isScrolling;

    public float scrollDeltaY;

    /// <summary>Zoom smoothing rate per second (0 applies at once); also the pitch's.</summary>
    public float scrollLerpSpeed = 10f;

    /// <summary>The zoom range (min, max); only valid when min is below max.</summary>
    public Vector2 limitHeights = new(6f, 20f);

    /// <summary>Wheel zoom factor, for scripts; the frame update reads touches only.</summary>
    public float mouseScrollSpeed = -0.1f;

    public float touchScrollSpeed = 1f;

    public float touchScaleValue;

    public float touchDistance;

    /// <summary>The zoom value to glide to; -1 or 0 means none.</summary>
    public float m_FollowHeight;

    /// <summary>Glide rate per second; 0 or less jumps.</summary>
    public float m_FollowHeightLerpT;

    private Vector2 _lastPointPos;
    private Vector2 _curPointPos;
    private int _draggingPointId;

    /// <summary>The height of the ground plane that pans move over: the target's own.</summary>
    public float groundHeight => transform.position.y;

    public bool isTargetFollowing => IsAlive(m_FollowTarget);

    public bool IslimitHeightValid() => limitHeights.x < limitHeights.y;

    /// <summary>
    /// Without a transform, stops following. With one and a negative rate, jumps to it once (a follow under way goes
    /// on); else follows it at that rate.
    /// </summary>
    public void SetFollowTarget(Transform? followTarget, float lerpT)
    {
        if (!IsAlive(followTarget))
        {
            m_FollowTarget = null;
            m_FollowLerpT = 0f;
            return;
        }
        if (lerpT < 0f)
        {
            transform.position = followTarget!.position;
            return;
        }
        m_FollowTarget = followTarget;
        m_FollowLerpT = lerpT;
    }

    /// <summary>Glides the zoom value to <paramref name="height"/> at <paramref name="lerpT"/> per second (0 or less jumps).</summary>
    public void SetFollowHeight(float height, float lerpT)
    {
        m_FollowHeight = height;
        m_FollowHeightLerpT = lerpT;
    }

    /// <summary>Moves part of the way to the target this frame (a share of frame time × rate), or all of it with a rate of 0 or less.</summary>
    public void UpdatePosToTarget(Transform? target, float lerpT)
    {
        if (!IsAlive(target))
            return;
        transform.position = lerpT > 0f
            ? Vector3.Lerp(transform.position, target!.position, Mathf.Min(Time.deltaTime * lerpT, 1f))
            : target!.position;
    }

    protected override void Start()
    {
        // A bounding collider under the target would move with it; it keeps its place in the world instead.
        if (IsAlive(m_Collider) && m_Collider!.transform != transform && TransformUtil.IsAncestor(m_Collider.transform, transform))
            m_Collider.transform.SetParent(null, true);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(m_Collider))
            Destroy(m_Collider!.scenoid);
    }

    protected override void Update()
    {
        if (!Application.isPlaying || !IsAlive(m_VCam))
            return;
        var vcam = m_VCam!;
        var dt = Time.deltaTime;
        var orthographic = vcam.m_Lens.Orthographic;
        var zoom = orthographic ? vcam.m_Lens.OrthographicSize : vcam.m_Lens.FieldOfView;
        if (IsAlive(m_Collider) && zoom > 0f)
            m_Collider!.transform.localScale = Vector3.one * m_ColliderScaleCurve.Evaluate(zoom);
        glideHeight(vcam, zoom, dt);
        if (IsAlive(m_FollowTarget))
        {
            UpdatePosToTarget(m_FollowTarget, m_FollowLerpT);
            return;
        }
        if (IsAlive(followPoint) && VirtualCameraUtil.IsVCamSoleActive(vcam))
        {
            processTouches();
            if (isScrolling)
            {
                m_FollowHeight = -1f;
                if (Mathf.Approximately(scrollDeltaY, 0f))
                    isScrolling = false;
                else
                    scroll(vcam, dt);
            }
            else if (isDragging)
            {
                m_FollowHeight = -1f;
                if (dragDeltaWorlPos != Vector3.zero)
                    drag();
            }
        }
        if (!vcam.m_Lens.Orthographic)
            pitch(vcam, dt);
    }

    private void glideHeight(VirtualCamera vcam, float zoom, float dt)
    {
        if (m_FollowHeight <= 0f || limitHeights.x > m_FollowHeight || limitHeights.x > limitHeights.y)
            return;
        var next = m_FollowHeightLerpT > 0f ? Mathf.Lerp(zoom, m_FollowHeight, m_FollowHeightLerpT * dt) : m_FollowHeight;
        // The perspective glide changes the field of view: the follow point's height is the pinch's.
        if (vcam.m_Lens.Orthographic)
            vcam.m_Lens.OrthographicSize = next;
        else
            vcam.m_Lens.FieldOfView = next;
        if (Mathf.Approximately(zoom, next))
            m_FollowHeight = -1f;
    }

    private void processTouches()
    {
        switch (Input.touchCount)
        {
            case 1:
                oneTouch(Input.GetTouch(0));
                isScrolling = false;
                break;
            case 2:
                twoTouches(Input.GetTouch(0), Input.GetTouch(1));
                break;
            default:
                isScrolling = false;
                isDragging = false;
                break;
        }
    }

    /// <summary>A gesture counts when its finger lands on the screen and not on UI of a blocking layer.</summary>
    private bool counts(Touch touch) =>
        !InputUtil.IsScreenPosOutOfScreen(touch.position.x, touch.position.y) && !InputUtil.IsPointerOverEntity(touch.fingerId, blockInputMask);

    private void oneTouch(Touch touch)
    {
        switch (touch.phase)
        {
            case TouchPhase.Began:
                _draggingPointId = touch.fingerId;
                _lastPointPos = _curPointPos = touch.position;
                controlEnabled = isDragging = counts(touch);
                dragDeltaWorlPos = Vector3.zero;
                break;
            case TouchPhase.Moved when isDragging && touch.fingerId == _draggingPointId:
                _curPointPos = touch.position;
                dragDeltaWorlPos = groundDelta(_lastPointPos, _curPointPos);
                _lastPointPos = _curPointPos;
                break;
            case TouchPhase.Stationary:
                dragDeltaWorlPos = Vector3.zero;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled when touch.fingerId == _draggingPointId:
                isDragging = false;
                _lastPointPos = _curPointPos = touch.position;
                dragDeltaWorlPos = Vector3.zero;
                break;
        }
    }

    private void twoTouches(Touch t0, Touch t1)
    {
        var distance = Vector2.Distance(t0.position, t1.position);
        var began0 = t0.phase == TouchPhase.Began;
        var began = began0 || t1.phase == TouchPhase.Began;
        var moved = t0.phase == TouchPhase.Moved || t1.phase == TouchPhase.Moved;
        var ended = t0.phase is TouchPhase.Ended or TouchPhase.Canceled || t1.phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (began0)
            controlEnabled = counts(t0);
        if (t1.phase == TouchPhase.Began && !controlEnabled)
            controlEnabled = counts(t1);
        if (controlEnabled)
        {
            if (began)
            {
                touchScaleValue = 0f;
                touchDistance = distance;
            }
            else if (moved)
            {
                touchScaleValue = (distance - touchDistance) * -0.1f;
                touchDistance = distance;
            }
            else
            {
                // Fingers held still take no step: the last one is not repeated while they rest.
                touchScaleValue = 0f;
            }
            if (ended)
            {
                touchDistance = distance;
                touchScaleValue = 0f;
            }
            var step = touchScaleValue * touchScrollSpeed;
            if (Mathf.Abs(step) > Mathf.Epsilon)
                scrollDeltaY += IslimitHeightValid() ? step * (limitHeights.y - limitHeights.x) : step;
            else
                scrollDeltaY = 0f;
            isScrolling = moved && !began;
        }
        else
        {
            isScrolling = false;
        }
        isDragging = false;
    }

    /// <summary>The ground displacement that keeps the ground point under the finger as it moves from one screen point to another.</summary>
    private Vector3 groundDelta(Vector2 from, Vector2 to) =>
        ground(from, out var a) && ground(to, out var b) ? a - b : Vector3.zero;

    /// <summary>Where the active camera's ray through a screen point meets the horizontal plane at the target's height.</summary>
    private bool ground(Vector2 screen, out Vector3 point)
    {
        point = default;
        var cam = VirtualCameraUtil.ActiveCamera;
        if (cam is null)
            return false;
        var ray = cam.ScreenPointToRay(screen);
        var origin = ray.origin;
        var direction = ray.direction;
        // A ray level with the plane, or one rising away from it, never reaches the ground in front of the camera.
        if (Mathf.Abs(direction.y) < 1e-6f)
            return false;
        var distance = (origin.y - groundHeight) / -direction.y;
        if (distance <= 0f)
            return false;
        point = origin + direction * distance;
        return true;
    }

    private void drag()
    {
        var from = transform.position;
        var to = from + dragDeltaWorlPos;
        transform.position = IsAlive(m_Collider) ? ColliderUtil.ConfineInCollider(from, to, m_Collider) : to;
    }

    private void scroll(VirtualCamera vcam, float dt)
    {
        var step = scrollLerpSpeed != 0f ? Mathf.Lerp(0f, scrollDeltaY, scrollLerpSpeed * dt) : scrollDeltaY;
        if (vcam.m_Lens.Orthographic)
        {
            var size = vcam.m_Lens.OrthographicSize;
            var v = clampZoom(size + step);
            step = v - size;
            if (!Mathf.Approximately(step, 0f))
            {
                vcam.m_Lens.OrthographicSize = v;
                scrollDeltaY -= step;
                return;
            }
        }
        else
        {
            var local = followPoint!.localPosition;
            var v = clampZoom(local.y + step);
            step = v - local.y;
            if (!Mathf.Approximately(step, 0f))
            {
                scrollDeltaY -= step;
                followPoint.localPosition = new Vector3(local.x, v, local.z);
                return;
            }
        }
        // At a limit (or with nothing left) the rest of the zoom is dropped.
        scrollDeltaY = 0f;
    }

    private float clampZoom(float value) => IslimitHeightValid() ? Mathf.Clamp(value, limitHeights.x, limitHeights.y) : value;

    /// <summary>Tilts the follow point so that the camera, from where it is now, looks down at the target.</summary>
    private void pitch(VirtualCamera vcam, float dt)
    {
        if (!IsAlive(followPoint))
            return;
        var state = vcam.State;
        var q = state.RawOrientation;
        var d = transform.position - state.RawPosition;
        if (d.sqrMagnitude <= 0.0001f)
            return;
        var look = Vector3.Cross(d.normalized, state.ReferenceUp).magnitude < 0.0001f
            ? Quaternion.FromToRotation(Vector3.forward, d)
            : Quaternion.LookRotation(d, state.ReferenceUp);
        var lookPitch = look.eulerAngles.x;
        var euler = q.eulerAngles;
        if (Mathf.Abs(Mathf.DeltaAngle(lookPitch, euler.x)) <= 0.0001f)
            return;
        var r = Quaternion.Euler(lookPitch, euler.y, euler.z);
        if (scrollLerpSpeed > 0f)
            r = Quaternion.Slerp(q, r, dt * scrollLerpSpeed);
        followPoint!.rotation = r;
    }
}
