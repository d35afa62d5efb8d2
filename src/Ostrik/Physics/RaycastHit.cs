/*
 * Carries the result of one ray hit as plain values; transform and scenoid are read through
 * collider, so both are null while collider is null.
 */
namespace Ostrik;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point { get; set; }

    public Vector3 normal { get; set; }

    public float distance { get; set; }

    public Collider? collider { get; set; }

    public readonly Transform? transform => collider?.transform;

    public readonly Scenoid? scenoid => collider?.scenoid;
}
