using Ostrik;

namespace Citys.Spots;

/// <summary>A spot of <see cref="radius"/>; each axis is drawn on its own, so the points fill the box of half-size radius.</summary>
public class CitySphereSpot : CitySpot
{
    public float radius = 2f;

    public override Vector3 GetRandomPoint(bool yZero)
    {
        var p = transform.position;
        var r = radius;
        var x = p.x + Random.Range(-r, r);
        var y = yZero ? p.y : p.y + Random.Range(-r, r);
        var z = p.z + Random.Range(-r, r);
        return new Vector3(x, y, z);
    }
}
