using System;
using Ostrik;

namespace TownHost.Tests.City;

/// <summary>The town's footprints (Town/Obstacles, Town/FurnitureFootprints): boxes and upright cylinders on the ground.</summary>
internal static class Footprints
{
    /// <summary>Whether the ground point <paramref name="p"/> lies within <paramref name="clearance"/> of the footprint.</summary>
    public static bool Inside(Transform footprint, Vector3 p, float clearance)
    {
        var local = footprint.InverseTransformPoint(new Vector3(p.x, footprint.position.y, p.z));
        var s = footprint.lossyScale;
        var isBox = footprint.GetComponent<MeshFilter>()!.sharedMesh!.name == nameof(PrimitiveType.Cube);
        if (isBox)
            return MathF.Abs(local.x) * s.x <= s.x / 2f + clearance && MathF.Abs(local.z) * s.z <= s.z / 2f + clearance;
        var r = new Vector2(local.x * s.x, local.z * s.z).magnitude;
        return r <= s.x / 2f + clearance;
    }
}
