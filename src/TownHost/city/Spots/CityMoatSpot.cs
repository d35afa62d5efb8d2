using Ostrik;

namespace Citys.Spots;

/// <summary>
/// A spot whose points lie in a ring around it: on each axis at a distance between <see cref="cubeMinSize"/> and
/// <see cref="cubeMaxSize"/> on either side (for instance around a fountain that residents walk up to).
/// </summary>
public class CityMoatSpot : CitySpot
{
    public Vector3 cubeMinSize = new(2f, 2f, 2f);
    public Vector3 cubeMaxSize = new(3f, 2f, 3f);

    public override Vector3 GetRandomPoint(bool yZero)
    {
        var p = transform.position;
        var x = p.x + Offset(cubeMinSize.x, cubeMaxSize.x);
        var y = yZero ? p.y : p.y + Offset(cubeMinSize.y, cubeMaxSize.y);
        var z = p.z + Offset(cubeMinSize.z, cubeMaxSize.z);
        return new Vector3(x, y, z);
    }

    // The magnitude is drawn first, then the side.
    private static float Offset(float min, float max)
    {
        var magnitude = Random.Range(min, max);
        return Random.value > 0.5f ? magnitude : -magnitude;
    }
}
