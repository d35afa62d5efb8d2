/*
 * Stores geometry as parallel arrays, with triangles as indices into the vertices. Public array
 * properties copy on both get and set, while the spans and SetRaw skip the copy for engine code.
 * Assign vertices before triangles, because the triangle setter checks its indices against the
 * vertices present at that moment. Assigning vertices also refreshes the bounds, but normals
 * change only when assigned or recalculated.
 */
using System;

namespace Ostrik;

/// <summary>
/// Triangles with positions, normals, texture coordinates and colours. Front faces wind clockwise seen from
/// the front (left-handed space). Changes bump <see cref="version"/> so a backend uploads again.
/// </summary>
public sealed class Mesh : OstrikObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int[] _triangles = Array.Empty<int>();
    private Bounds _bounds;

    public Mesh()
    {
        name = "Mesh";
    }

    public int version { get; private set; }

    public int vertexCount => _vertices.Length;

    /// <summary>
    /// The getter returns a clone, so writing to an element of the result leaves the mesh alone
    /// until the array is assigned back. Null is taken as empty.
    /// </summary>
    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
            RecalculateBounds();
            version++;
        }
    }

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            _normals = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
            version++;
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone();
            version++;
        }
    }

    public Color32[] colors32
    {
        get => (Color32[])_colors.Clone();
        set
        {
            _colors = (Color32[])(value ?? Array.Empty<Color32>()).Clone();
            version++;
        }
    }

    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            var t = value ?? Array.Empty<int>();
            foreach (var i in t)
            {
                // Casting to uint catches negatives with the same comparison: -1 becomes
                // 4294967295, which is beyond any array length. Both checks run before the store,
                // so a rejected array leaves the old triangles and version in place.
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentException($"Triangle index {i} is outside the {_vertices.Length} vertices.", nameof(value));
            }
            if (t.Length % 3 != 0)
                throw new ArgumentException("Triangles come in threes.", nameof(value));
            _triangles = (int[])t.Clone();
            version++;
        }
    }

    /// <summary>Local-space bounds of the vertices.</summary>
    public Bounds bounds
    {
        get => _bounds;
        // A value set by hand lasts until the vertices are next assigned, the bounds are
        // recalculated or the mesh is cleared.
        set => _bounds = value;
    }

    // Read-only views for renderers and physics; they do not copy.
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    /// <summary>
    /// Writes replace the whole array instead of editing it, so a span taken earlier keeps showing
    /// the old data. Take it again after a change.
    /// </summary>
    public ReadOnlySpan<Vector3> NormalSpan => _normals;

    public ReadOnlySpan<Vector2> UvSpan => _uv;

    public ReadOnlySpan<Color32> ColorSpan => _colors;

    public ReadOnlySpan<int> TriangleSpan => _triangles;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>();
        _triangles = Array.Empty<int>();
        _bounds = default;
        version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        // Starting from the first vertex rather than zero keeps the origin out of the box when no
        // vertex is near it.
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        // Centre and size: x running from -1 to 3 gives centre 1 and size 4.
        _bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Area-weighted vertex normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // The cross product is left unnormalised because its length is twice the triangle's
            // area; that is what makes larger faces weigh more in the sums below.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].normalized;
        _normals = n;
        version++;
    }

    /// <summary>Sets all arrays at once without copying (the mesh owns them afterwards).</summary>
    internal void SetRaw(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        // Skips the index checks of the triangles setter, so the caller must pass indices within
        // the vertices and must not reuse the arrays.
        _vertices = vertices;
        _normals = normals;
        _uv = uv;
        _triangles = triangles;
        RecalculateBounds();
        version++;
    }
}
