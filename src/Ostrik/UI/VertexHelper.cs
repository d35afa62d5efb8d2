/*
 * Gathers a mesh in two lists: vertices, and indices that name three vertices per triangle. The
 * quad methods append four corners and offset their indices by the vertices already present, so
 * shapes can be added one after another. Clear starts a new mesh, and CopyTo hands the finished
 * one over.
 */
using System;
using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>Collects the vertices and triangles a graphic builds; reused between rebuilds.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _vertices.Count;

    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        // Clearing a List keeps its capacity, so a reused helper need not grow again.
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Adds a quad from four corners (bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> verts)
    {
        // Taken before the corners are added: with 4 vertices present, the triangles are 4, 5, 6
        // and 6, 7, 4. The span must hold at least four entries; further ones are ignored.
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++)
            _vertices.Add(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds an axis-aligned quad with the given UV rectangle.</summary>
    public void AddRect(Rect r, Rect uv, Color32 color)
    {
        var start = _vertices.Count;
        _vertices.Add(new UIVertex(new Vector3(r.xMin, r.yMin), color, new Vector2(uv.xMin, uv.yMin)));
        _vertices.Add(new UIVertex(new Vector3(r.xMin, r.yMax), color, new Vector2(uv.xMin, uv.yMax)));
        _vertices.Add(new UIVertex(new Vector3(r.xMax, r.yMax), color, new Vector2(uv.xMax, uv.yMax)));
        _vertices.Add(new UIVertex(new Vector3(r.xMax, r.yMin), color, new Vector2(uv.xMax, uv.yMin)));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    internal void CopyTo(List<UIVertex> vertices, List<int> indices)
    {
        // Replaces whatever the target lists held. They receive copies of the entries, so this
        // helper can be cleared and reused afterwards.
        vertices.Clear();
        vertices.AddRange(_vertices);
        indices.Clear();
        indices.AddRange(_indices);
    }
}
