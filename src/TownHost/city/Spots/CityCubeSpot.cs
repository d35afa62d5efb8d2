using Ostrik;

namespace Citys.Spots;

/// <summary>A spot whose points fill a box of half-extents <see cref="cubeSize"/> around it.</summary>
public class CityCubeSpot : CitySpot
{
    public Vector3 cubeSize = new(2f, 2f, 2f);

    /// <summary>A uniform point of the box; with <paramref name="yZero"/> at the spot's own height.</summary>
    public override Vector3 GetRandomPoint(bool yZero)
    {
        var p = transform.position;
        var s = cubeSize;
        var x = p.x + Random.Range(-s.x, s.x);
        var y = yZero ? p.y : p.y + Random.Range(-s.y, s.y);
        var z = p.z + Random.Range(-s.z, s.z);
        return new Vector3(x, y, z);
    }
}
