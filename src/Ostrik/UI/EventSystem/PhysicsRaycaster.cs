/*
 * Casts one physics ray from the camera through the pointer and adds at most one hit to the shared
 * result list, which the EventSystem sorts with the other raycasters' hits.
 */
using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>Lets the event system hit 3D colliders seen by the camera on the same object.</summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    private Camera? _camera;

    /// <summary>
    /// -1 has every bit set, so by default only the camera's culling mask limits the layers.
    /// </summary>
    public int eventMask = -1;

    public float maxRayIntersections = 0;

    /// <summary>
    /// Cached until the camera is destroyed, then looked up again.
    /// </summary>
    public override Camera? eventCamera => _camera is not null && IsAlive(_camera) ? _camera : _camera = GetComponent<Camera>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var cam = eventCamera;
        // A pointer outside the camera's viewport adds nothing.
        if (cam is null || !cam.pixelRect.Contains(eventData.position))
            return;
        var ray = cam.ScreenPointToRay(eventData.position);
        if (Physics.Raycast(ray, out var hit, cam.farClipPlane - cam.nearClipPlane, cam.cullingMask & eventMask))
        {
            resultAppendList.Add(new RaycastResult
            {
                scenoid = hit.collider!.scenoid,
                module = this,
                distance = hit.distance,
                worldPosition = hit.point,
                worldNormal = hit.normal,
                screenPosition = eventData.position,
                index = resultAppendList.Count,
            });
        }
    }
}
