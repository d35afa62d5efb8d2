using Ostrik;

namespace Actors;

/// <summary>
/// An endless ground strip made of recycled tiles: as the viewer moves along the strip's z, the first tile that has
/// left the visible window moves to the other end (at most one tile a frame); or <see cref="MoveBlock"/> scrolls
/// the tiles past a still viewer, wrapping those that leave.
/// </summary>
public sealed class BlockBehaviour : ScriptBehaviour
{
    public TileBehaviour[] tiles = System.Array.Empty<TileBehaviour>();

    /// <summary>The visible window along local z (min, max), relative to the viewer.</summary>
    public Vector2 zBorder = new(-10f, 10f);

    /// <summary>The viewer (camera or player) whose z drives recycling.</summary>
    public Transform? againXF;

    public float againBias;

    /// <summary>The viewer moves towards −z.</summary>
    public bool negativeForward;

    /// <summary>The extent of all tiles together (min, max).</summary>
    public Vector2 tileZBorder;

    protected override void Awake() => ComputeTileZBorder();

    public void ComputeTileZBorder()
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var t in tiles)
        {
            if (!IsAlive(t))
                continue;
            min = Mathf.Min(min, t.z + t.zBorder.x);
            max = Mathf.Max(max, t.z + t.zBorder.y);
        }
        tileZBorder = tiles.Length == 0 ? Vector2.zero : new Vector2(min, max);
    }

    protected override void Update()
    {
        if (!IsAlive(againXF))
            return;
        var rel = againXF!.position.z - transform.position.z;
        var windowMin = rel + zBorder.x + againBias;
        var windowMax = rel + zBorder.y + againBias;
        foreach (var t in tiles)
        {
            if (!IsAlive(t))
                continue;
            if (!negativeForward && windowMin > t.z + t.zBorder.y)
            {
                t.z = tileZBorder.y - t.zBorder.x;
                ComputeTileZBorder();
                return;
            }
            if (negativeForward && windowMax < t.z + t.zBorder.x)
            {
                t.z = tileZBorder.x - t.zBorder.y;
                ComputeTileZBorder();
                return;
            }
        }
    }

    /// <summary>Scrolls every tile by <paramref name="moveStep"/>; one that leaves the block's window wraps to the other end of the extent measured before the move.</summary>
    public void MoveBlock(float moveStep)
    {
        ComputeTileZBorder();
        if (moveStep == 0f)
            return;
        var before = tileZBorder;
        foreach (var t in tiles)
        {
            if (!IsAlive(t))
                continue;
            var z = t.z + moveStep;
            if (moveStep > 0f && zBorder.y < z + t.zBorder.x)
                z = before.x - t.zBorder.y;
            else if (moveStep < 0f && zBorder.x > z + t.zBorder.y)
                z = before.y - t.zBorder.x;
            t.z = z;
        }
        ComputeTileZBorder();
    }
}
