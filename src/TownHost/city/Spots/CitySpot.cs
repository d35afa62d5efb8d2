using Brindor.Utils;
using Ostrik;

namespace Citys.Spots;

/// <summary>
/// A place residents walk to, named by its path below the town's geometry root (<see cref="treePath"/>). The plain
/// spot is its own position; the variants pick a random point in a volume around it.
/// </summary>
public class CitySpot : ScriptBehaviour
{
    private CityGeometry? _geometry;
    private string? _treePath;

    /// <summary>The owning geometry: the one set, or else the nearest among the spot's ancestors, remembered once found.</summary>
    public CityGeometry? geometry
    {
        get
        {
            if (!IsAlive(_geometry))
                _geometry = transform.parent is { } parent ? parent.scenoid.GetComponentInParent<CityGeometry>(true) : null;
            return _geometry;
        }
        set => _geometry = value;
    }

    /// <summary>
    /// The spot's path, computed on first use: the child names below the geometry root joined with "/" (the spot
    /// then enters the geometry's spot cache under it), or without a geometry the full path from the top.
    /// </summary>
    public string treePath
    {
        get
        {
            if (_treePath is not null)
                return _treePath;
            var g = geometry;
            if (g is not null)
            {
                _treePath = TransformUtil.GetTreePath(transform, g.transform) ?? string.Empty;
                g.SetCacheCitySpot(_treePath, this);
            }
            else
            {
                _treePath = TransformUtil.GetTreePath(transform) ?? string.Empty;
            }
            return _treePath;
        }
    }

    /// <summary>A point to walk to: the spot's position, at height 0 with <paramref name="yZero"/>.</summary>
    public virtual Vector3 GetRandomPoint(bool yZero)
    {
        var p = transform.position;
        return new Vector3(p.x, yZero ? 0f : p.y, p.z);
    }
}
