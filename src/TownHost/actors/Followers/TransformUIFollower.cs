using Brindor.Utils;
using Ostrik;
using Ostrik.UI;

namespace Actors;

/// <summary>
/// Keeps a UI element over a 3D object (a speech bubble over a resident): after all updates, the target's point
/// is projected with the main camera and placed in the element's parent with the UI camera, and the element
/// takes the world-UI scale.
/// </summary>
public sealed class TransformUIFollower : ScriptBehaviour
{
    public Vector3 m_WorldOffset;

    /// <summary>Pixels added on the screen.</summary>
    public Vector2 m_ScreenOffset;

    public Transform? m_WorldTarget;
    public float m_ScaleFactor = 1f;
    public bool keepFollowing = true;

    private RectTransform? _parentRect;

    public void SetTarget(Transform? target, bool updateNow)
    {
        m_WorldTarget = target;
        if (updateNow)
            UpdatePosition();
    }

    protected override void LateUpdate()
    {
        if (keepFollowing)
            UpdatePosition();
    }

    public void UpdatePosition()
    {
        var main = CameraUtil.MainCamera;
        if (!IsAlive(m_WorldTarget) || main is null)
            return;
        _parentRect ??= (transform as RectTransform)?.parent as RectTransform;
        var uiCam = CameraUtil.UICamera;
        if (_parentRect is null || uiCam is null)
            return;
        var s = CameraUtil.GetWorldUIScale() * m_ScaleFactor;
        transform.localScale = new Vector3(s, s, s);
        Vector2 screen = main.WorldToScreenPoint(m_WorldTarget!.position + m_WorldOffset);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_parentRect, screen + m_ScreenOffset, uiCam, out var local))
            transform.localPosition = new Vector3(local.x, local.y, 0f);
    }
}
