/*
 * Flattens the part of a scene that a surface covers into one indexed triangle list, which
 * NavMeshSurface bakes and also hashes to check stored data. Collect walks the hierarchy; each
 * accepted object hands its mesh, or a primitive shaped like its collider, to AddMesh, which alone
 * fills the lists and the bounds. Hash reads the finished lists, so it belongs after collection.
 * Baking and matching depend on the same walk: changing which objects are taken, or their order,
 * can make existing data fail to match.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Security.Cryptography;

namespace Ostrik.AI;

/// <summary>
/// The world-space triangles a surface bakes, each with its area (-1 for not walkable), collected from the
/// meshes or colliders of active objects in a fixed order, and the hash that ties baked data to them.
/// </summary>
internal sealed class NavMeshSources
{
    /// <summary>
    /// The three lists only grow, in step: a triangle adds three indices into this list to
    /// _triangles and one entry to _areas.
    /// </summary>
    private readonly List<Vector3> _vertices = new();
    private readonly List<int> _triangles = new();
    private readonly List<int> _areas = new();
    /// <summary>
    /// Keeps its default value when no vertex was collected.
    /// </summary>
    private Bounds _bounds;
    private bool _reportedArea;

    public int VertexCount => _vertices.Count;

    public int TriangleCount => _areas.Count;

    public Bounds Bounds => _bounds;

    /// <summary>
    /// Each read copies the whole list, so keep the array in a local, as BakeNavMeshData does.
    /// </summary>
    public Vector3[] Vertices => _vertices.ToArray();

    public int[] Triangles => _triangles.ToArray();

    public int[] Areas => _areas.ToArray();

    public static NavMeshSources Collect(NavMeshSurface surface)
    {
        var sources = new NavMeshSources();
        // The default passes the same check as a modifier's area, so a NotWalkableArea default
        // starts the walk at -1.
        var area = sources.Area(surface.defaultArea, surface);
        if (surface.collectObjects == CollectObjects.Children)
        {
            sources.Walk(surface.transform, area, surface);
        }
        else
        {
            foreach (var root in surface.scenoid.scene.GetRootScenoids())
                sources.Walk(root.transform, area, surface);
        }
        return sources;
    }

    // Depth first in child order, so the same scene always gives the same triangles in the same order.
    private void Walk(Transform t, int area, NavMeshSurface surface)
    {
        var s = t.scenoid;
        // Returning drops the whole subtree, not just this object, so nothing below an agent is
        // baked either.
        if (!s.activeSelf || s.GetComponent<NavMeshAgent>() is not null)
            return;
        var modifier = s.GetComponent<NavMeshModifier>();
        if (modifier is not null && modifier.enabled)
        {
            if (modifier.ignoreFromBuild)
                return;
            // The parameter is by value: the new area reaches this object and its descendants,
            // where a deeper modifier may replace it, but not its siblings.
            if (modifier.overrideArea)
                area = Area(modifier.area, modifier);
        }
        // The layer rules out only this object's own geometry; its children are still visited.
        // Layer 3 tests the bit with value 8.
        if ((surface.layerMask.value & (1 << s.layer)) != 0)
        {
            if (surface.useGeometry == NavMeshCollectGeometry.RenderMeshes)
                AddRenderer(s, area);
            else
                AddColliders(s, area);
        }
        for (var i = 0; i < t.childCount; i++)
            Walk(t.GetChild(i), area, surface);
    }

    /// <summary>
    /// Not walkable becomes -1, but its triangles are still collected, unlike those of an ignored
    /// object.
    /// </summary>
    private int Area(int area, Component where)
    {
        if (area == NavMesh.NotWalkableArea)
            return -1;
        // The cast makes negative numbers huge, so one comparison checks both ends of the range:
        // -1 becomes 4294967295 and fails.
        if ((uint)area < NavMesh.AreaCount)
            return area;
        // One warning per collection, however many objects have a bad area.
        if (!_reportedArea)
        {
            _reportedArea = true;
            Debug.LogWarning($"Navigation area {area} on '{where.name}' is not an area (0 to {NavMesh.AreaCount - 1}); it is baked as walkable.");
        }
        return NavMesh.WalkableArea;
    }

    private void AddRenderer(Scenoid s, int area)
    {
        var renderer = s.GetComponent<MeshRenderer>();
        if (renderer is null || !renderer.enabled)
            return;
        var mesh = renderer.Mesh;
        if (mesh is null || !OstrikObject.IsAlive(mesh))
            return;
        var m = s.transform.localToWorldMatrix;
        AddMesh(mesh, m, Matrix4x4.identity, area);
    }

    /// <summary>
    /// An object with several colliders adds a shape for each enabled one that is not a trigger.
    /// Collider kinds without a case add nothing.
    /// </summary>
    private void AddColliders(Scenoid s, int area)
    {
        var m = s.transform.localToWorldMatrix;
        foreach (var c in s.GetComponents<Collider>())
        {
            if (!c.enabled || c.isTrigger)
                continue;
            switch (c)
            {
                case BoxCollider box:
                    AddMesh(PrimitiveMeshes.Get(PrimitiveType.Cube), m, Matrix4x4.TRS(box.center, Quaternion.identity, box.size), area);
                    break;
                case SphereCollider sphere:
                    AddMesh(PrimitiveMeshes.Get(PrimitiveType.Sphere), m, Matrix4x4.TRS(sphere.center, Quaternion.identity, Vector3.one * (2f * sphere.radius)), area);
                    break;
                case CapsuleCollider capsule:
                    // The unit capsule stands along Y, two high and one across; turn it onto the collider's axis.
                    var turn = capsule.direction switch
                    {
                        0 => Quaternion.Euler(0f, 0f, 90f),
                        2 => Quaternion.Euler(90f, 0f, 0f),
                        _ => Quaternion.identity,
                    };
                    // A height below the diameter is raised to it: radius 1 and height 1 give a
                    // scale of (2, 1, 2), a shape two units high. Radius 0.5 and height 2 give (1,
                    // 1, 1).
                    var scale = new Vector3(2f * capsule.radius, Math.Max(capsule.height, 2f * capsule.radius) * 0.5f, 2f * capsule.radius);
                    AddMesh(PrimitiveMeshes.Get(PrimitiveType.Capsule), m, Matrix4x4.TRS(capsule.center, turn, scale), area);
                    break;
            }
        }
    }

    private void AddMesh(Mesh mesh, Matrix4x4 toWorld, Matrix4x4 shape, int area)
    {
        // The shape applies first, in the object's local space, then the object's own transform.
        var m = toWorld * shape;
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        // Mesh indices start at 0; adding the count from before this mesh points them at its own
        // vertices in the shared list.
        var first = _vertices.Count;
        foreach (var v in verts)
        {
            var w = m.MultiplyPoint3x4(v);
            // The first vertex starts the box; growing the default box instead would always take
            // in the origin.
            if (_vertices.Count == 0)
                _bounds = new Bounds(w, Vector3.zero);
            else
                _bounds.Encapsulate(w);
            _vertices.Add(w);
        }
        // A mirroring transform turns the triangles over; keep their fronts up.
        var mirrored = Determinant3(m) < 0f;
        // An incomplete triple at the end of the index list is dropped.
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            _triangles.Add(first + tris[i]);
            // A scale of (-1, 1, 1) has determinant -1, so corners 0, 1, 2 are stored as 0, 2, 1.
            _triangles.Add(first + (mirrored ? tris[i + 2] : tris[i + 1]));
            _triangles.Add(first + (mirrored ? tris[i + 1] : tris[i + 2]));
            _areas.Add(area);
        }
    }

    /// <summary>
    /// Determinant of the upper-left 3x3 part; the translation has no bearing on mirroring.
    /// </summary>
    private static float Determinant3(in Matrix4x4 m) =>
        m.m00 * (m.m11 * m.m22 - m.m12 * m.m21) - m.m01 * (m.m10 * m.m22 - m.m12 * m.m20) + m.m02 * (m.m10 * m.m21 - m.m11 * m.m20);

    /// <summary>
    /// SHA-256 of the settings and the triangles with their areas, corners rounded to a millimetre, so that data
    /// baked from this geometry with these settings can be recognised.
    /// </summary>
    public byte[] Hash(NavMeshBuildSettings settings)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Nine coordinates and one area at four bytes each: 36 + 4 = 40. Every triangle overwrites
        // all forty, so no earlier bytes leak into its record.
        Span<byte> buffer = stackalloc byte[4 * 10];
        // Changing this tag, the order of the settings or the record layout changes the hashes,
        // and Matches then refuses data baked before.
        sha.AppendData("onav-sources-1"u8);
        Span<float> s = stackalloc float[] { settings.agentRadius, settings.agentHeight, settings.agentSlope, settings.agentClimb, settings.cellSize, settings.minRegionArea };
        foreach (var f in s)
        {
            BinaryPrimitives.WriteSingleLittleEndian(buffer, f);
            sha.AppendData(buffer[..4]);
        }
        for (var t = 0; t < _areas.Count; t++)
        {
            for (var k = 0; k < 3; k++)
            {
                // Corners are looked up through their indices, so the hash covers positions in
                // triangle order, not how vertices are shared.
                var v = _vertices[_triangles[t * 3 + k]];
                BinaryPrimitives.WriteInt32LittleEndian(buffer[(k * 12)..], Millimetres(v.x));
                BinaryPrimitives.WriteInt32LittleEndian(buffer[(k * 12 + 4)..], Millimetres(v.y));
                BinaryPrimitives.WriteInt32LittleEndian(buffer[(k * 12 + 8)..], Millimetres(v.z));
            }
            BinaryPrimitives.WriteInt32LittleEndian(buffer[36..], _areas[t]);
            sha.AppendData(buffer);
        }
        return sha.GetHashAndReset();
    }

    /// <summary>
    /// 1.2344 gives 1234, so differences that round to the same millimetre do not change the hash.
    /// </summary>
    private static int Millimetres(float v) => (int)MathF.Round(v * 1000f);
}
