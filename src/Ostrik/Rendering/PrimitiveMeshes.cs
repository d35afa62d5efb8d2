/*
 * Builds simple meshes in code the first time each is asked for and keeps them for later calls.
 * Get picks the shape method, which fills a Builder with vertices and triangle indices and turns
 * it into a Mesh. Sphere and Capsule share SphereInto and differ only in how far the halves are
 * pushed apart. Vertices are repeated wherever a normal or texture coordinate has to differ at the
 * same position.
 */
using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// The built-in meshes, sized like the usual primitives: unit cube, sphere of diameter 1, cylinder and capsule
/// 2 high with diameter 1, a 10 x 10 plane facing up and a unit quad facing -Z.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// One slot for each PrimitiveType, indexed by its value; a value of 6 or more would fall
    /// outside.
    /// </summary>
    private static readonly Mesh?[] s_cache = new Mesh?[6];

    /// <summary>
    /// Callers share the returned mesh, so changing it changes each object that uses it.
    /// </summary>
    public static Mesh Get(PrimitiveType type)
    {
        var m = s_cache[(int)type];
        // A cached mesh that has been destroyed is built again.
        if (m is not null && OstrikObject.IsAlive(m))
            return m;
        m = type switch
        {
            PrimitiveType.Cube => Cube(),
            PrimitiveType.Sphere => Sphere(0.5f, 24, 16),
            PrimitiveType.Cylinder => Cylinder(),
            PrimitiveType.Capsule => Capsule(),
            PrimitiveType.Plane => Plane(),
            _ => Quad(),
        };
        m.name = type.ToString();
        s_cache[(int)type] = m;
        return m;
    }

    /// <summary>
    /// v, n and uv run in parallel, one entry per vertex, while t holds vertex indices in groups of
    /// three. Add keeps the three lists the same length.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> t = new();

        public int Add(Vector3 pos, Vector3 normal, Vector2 texcoord)
        {
            v.Add(pos);
            n.Add(normal);
            uv.Add(texcoord);
            return v.Count - 1;
        }

        // A quad whose corners a, b, c, d go clockwise seen from its front.
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            // Four new vertices for each quad, so neighbouring faces share none and keep hard
            // edges. The triangles are (i, i+1, i+2) and (i, i+2, i+3).
            var i = Add(a, normal, new Vector2(0, 0));
            Add(b, normal, new Vector2(0, 1));
            Add(c, normal, new Vector2(1, 1));
            Add(d, normal, new Vector2(1, 0));
            t.Add(i);
            t.Add(i + 1);
            t.Add(i + 2);
            t.Add(i);
            t.Add(i + 2);
            t.Add(i + 3);
        }

        public Mesh Build()
        {
            var mesh = new Mesh();
            mesh.SetRaw(v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray());
            return mesh;
        }
    }

    /// <summary>
    /// Six separate faces make 24 vertices and 36 indices.
    /// </summary>
    private static Mesh Cube()
    {
        var b = new Builder();
        const float h = 0.5f;
        // For each face: bottom-left, top-left, top-right, bottom-right seen from outside.
        b.Quad(new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h), Vector3.back);
        b.Quad(new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h), Vector3.forward);
        b.Quad(new(-h, -h, h), new(-h, h, h), new(-h, h, -h), new(-h, -h, -h), Vector3.left);
        b.Quad(new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h), Vector3.right);
        b.Quad(new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h), Vector3.up);
        b.Quad(new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), Vector3.down);
        return b.Build();
    }

    private static Mesh Quad()
    {
        var b = new Builder();
        b.Quad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), Vector3.back);
        return b.Build();
    }

    /// <summary>
    /// A grid of 11 x 11 vertices, giving 100 cells and 200 triangles. The normals all point up, so
    /// the vertices can be shared between cells.
    /// </summary>
    private static Mesh Plane()
    {
        var b = new Builder();
        const int cells = 10;
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
                b.Add(new Vector3(5f - x, 0, 5f - z), Vector3.up, new Vector2(x / (float)cells, z / (float)cells));
        }
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // Rows are 11 vertices long, so i + 11 is the same column in the next row. The
                // first cell gives (0, 12, 1) and (0, 11, 12); its corners 0, 12 and 1 lie at x, z
                // of (5, 5), (4, 4) and (4, 5).
                var i = z * (cells + 1) + x;
                // Seen from above, (i, i+1, i+cells+2) runs clockwise because x and z both count down.
                b.t.Add(i);
                b.t.Add(i + cells + 2);
                b.t.Add(i + 1);
                b.t.Add(i);
                b.t.Add(i + cells + 1);
                b.t.Add(i + cells + 2);
            }
        }
        return b.Build();
    }

    /// <summary>A latitude-longitude sphere; <paramref name="stretch"/> pushes the two halves apart (capsules).</summary>
    private static void SphereInto(Builder b, float radius, int segments, int rings, float stretch)
    {
        // Indices count from here, so the builder may already hold other vertices.
        var start = b.v.Count;
        for (var r = 0; r <= rings; r++)
        {
            // Runs from 0 at the top pole to pi at the bottom one.
            var phi = MathF.PI * r / rings;
            var y = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            var offset = y >= 0 ? stretch : -stretch;
            // The middle ring belongs to both halves and stays at height 0. Its cosine may round
            // to either side of zero, so the sign test above cannot decide it.
            if (r * 2 == rings)
                offset = 0;
            // One vertex more than there are segments: the last repeats the first position with u
            // = 1, so the texture does not run backwards across the seam. 24 segments give 25
            // vertices a ring.
            for (var seg = 0; seg <= segments; seg++)
            {
                var theta = 2f * MathF.PI * seg / segments;
                var normal = new Vector3(s * MathF.Sin(theta), y, s * MathF.Cos(theta));
                b.Add(normal * radius + new Vector3(0, offset, 0), normal, new Vector2(seg / (float)segments, 1f - r / (float)rings));
            }
        }
        for (var r = 0; r < rings; r++)
        {
            for (var seg = 0; seg < segments; seg++)
            {
                // a lies on the upper ring and c straight below it, 25 indices later for 24
                // segments. At the poles one triangle of each pair shrinks to almost nothing.
                var a = start + r * (segments + 1) + seg;
                var c = a + segments + 1;
                b.t.Add(a);
                b.t.Add(a + 1);
                b.t.Add(c + 1);
                b.t.Add(a);
                b.t.Add(c + 1);
                b.t.Add(c);
            }
        }
    }

    private static Mesh Sphere(float radius, int segments, int rings)
    {
        var b = new Builder();
        SphereInto(b, radius, segments, rings, 0f);
        return b.Build();
    }

    private static Mesh Capsule()
    {
        var b = new Builder();
        // A radius of 0.5 plus a stretch of 0.5 puts the poles at 1 and -1.
        SphereInto(b, 0.5f, 24, 16, 0.5f);
        return b.Build();
    }

    /// <summary>
    /// The side and the two caps have their own vertices, because the normals at the rim point
    /// outwards for one and along the axis for the other.
    /// </summary>
    private static Mesh Cylinder()
    {
        var b = new Builder();
        const int segments = 24;
        const float r = 0.5f;
        var side = b.v.Count;
        for (var seg = 0; seg <= segments; seg++)
        {
            var theta = 2f * MathF.PI * seg / segments;
            var normal = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            b.Add(normal * r + new Vector3(0, -1, 0), normal, new Vector2(seg / (float)segments, 0));
            b.Add(normal * r + new Vector3(0, 1, 0), normal, new Vector2(seg / (float)segments, 1));
        }
        for (var seg = 0; seg < segments; seg++)
        {
            // Vertices come in pairs, bottom then top, so the next column starts at i + 2.
            var i = side + seg * 2;
            b.t.Add(i);
            b.t.Add(i + 1);
            b.t.Add(i + 3);
            b.t.Add(i);
            b.t.Add(i + 3);
            b.t.Add(i + 2);
        }
        foreach (var y in new[] { 1f, -1f })
        {
            var normal = new Vector3(0, y, 0);
            // The rim follows straight after the centre, from center + 1 to center + 25, with the
            // last repeating the first position.
            var center = b.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            for (var seg = 0; seg <= segments; seg++)
            {
                var theta = 2f * MathF.PI * seg / segments;
                b.Add(new Vector3(MathF.Sin(theta) * r, y, MathF.Cos(theta) * r), normal,
                    new Vector2(0.5f + MathF.Sin(theta) * 0.5f, 0.5f + MathF.Cos(theta) * 0.5f));
            }
            for (var seg = 0; seg < segments; seg++)
            {
                b.t.Add(center);
                // The bottom cap swaps its two rim vertices so that it faces down instead of up.
                if (y > 0)
                {
                    b.t.Add(center + 1 + seg);
                    b.t.Add(center + 2 + seg);
                }
                else
                {
                    b.t.Add(center + 2 + seg);
                    b.t.Add(center + 1 + seg);
                }
            }
        }
        return b.Build();
    }
}
