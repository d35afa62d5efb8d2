/*
 * Turns OBJ text into a mesh in one pass over its lines. Position, texture coordinate and normal
 * lines fill source lists, and face lines combine entries from them into output vertices and
 * triangles. A face can refer only to entries defined above it, since indices are resolved against
 * the counts so far. Malformed numbers, indices or faces throw, so no partial mesh is returned.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace Ostrik;

/// <summary>
/// Reads Wavefront OBJ text into a mesh: positions, texture coordinates, normals and polygon faces (fanned
/// into triangles; negative indices count from the end). OBJ files are right-handed, so X is mirrored and the
/// winding reversed to face the same way here. Groups, materials and smoothing lines are ignored.
/// </summary>
public static class ObjMeshReader
{
    /// <summary>Parses the text; throws <see cref="FormatException"/> naming the line that is wrong.</summary>
    public static Mesh Read(string text, string name = "obj")
    {
        ArgumentNullException.ThrowIfNull(text);
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var vertices = new List<Vector3>();
        var outUv = new List<Vector2>();
        var outNormals = new List<Vector3>();
        var triangles = new List<int>();
        // Maps a position, texture coordinate and normal triple to its output vertex. OBJ indexes
        // the three separately but a mesh has one index for all, so a cube corner used with three
        // normals becomes three vertices, while an identical triple is reused.
        var map = new Dictionary<(int, int, int), int>();
        var hasNormals = true;
        var lineNumber = 0;
        var face = new List<int>();
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            // Trimming also removes the carriage return that splitting on '\n' leaves in files
            // with Windows line ends.
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    positions.Add(new Vector3(-Number(parts, 1, lineNumber), Number(parts, 2, lineNumber), Number(parts, 3, lineNumber)));
                    break;
                case "vt":
                    // The second coordinate is optional and defaults to 0.
                    uvs.Add(new Vector2(Number(parts, 1, lineNumber), parts.Length > 2 ? Number(parts, 2, lineNumber) : 0f));
                    break;
                case "vn":
                    normals.Add(new Vector3(-Number(parts, 1, lineNumber), Number(parts, 2, lineNumber), Number(parts, 3, lineNumber)));
                    break;
                case "f":
                    if (parts.Length < 4)
                        throw new FormatException($"{name}:{lineNumber}: a face needs at least three corners");
                    face.Clear();
                    for (var i = 1; i < parts.Length; i++)
                    {
                        var (p, t, n) = Corner(parts[i], positions.Count, uvs.Count, normals.Count, name, lineNumber);
                        // One corner without a normal is enough to turn this off for the whole
                        // mesh, and then all normals are recalculated at the end, including those
                        // read from the text.
                        hasNormals &= n >= 0;
                        if (!map.TryGetValue((p, t, n), out var index))
                        {
                            index = vertices.Count;
                            vertices.Add(positions[p]);
                            outUv.Add(t >= 0 ? uvs[t] : Vector2.zero);
                            outNormals.Add(n >= 0 ? normals[n] : Vector3.zero);
                            map[(p, t, n)] = index;
                        }
                        face.Add(index);
                    }
                    // Mirroring X flips the winding; list each fan triangle backwards to undo it.
                    for (var i = 1; i + 1 < face.Count; i++)
                    {
                        // A quad with corners 0, 1, 2, 3 gives 0, 2, 1 and then 0, 3, 2. Fanning
                        // from the first corner suits convex polygons.
                        triangles.Add(face[0]);
                        triangles.Add(face[i + 1]);
                        triangles.Add(face[i]);
                    }
                    break;
            }
        }
        var mesh = new Mesh { name = name };
        // The fresh arrays can be handed over uncopied, and the indices are in range because each
        // came from the vertex list itself.
        mesh.SetRaw(vertices.ToArray(), outNormals.ToArray(), outUv.ToArray(), triangles.ToArray());
        if (!hasNormals || normals.Count == 0)
            mesh.RecalculateNormals();
        return mesh;
    }

    private static float Number(string[] parts, int index, int line)
    {
        // The invariant culture keeps "0.5" readable on systems that use a decimal comma.
        if (index >= parts.Length || !float.TryParse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"line {line}: expected a number at position {index}");
        return v;
    }

    private static (int p, int t, int n) Corner(string token, int pCount, int tCount, int nCount, string name, int line)
    {
        var fields = token.Split('/');
        var p = Index(fields[0], pCount, name, line);
        // An omitted or empty field becomes -1, meaning none: "3//5" gives position 2, no texture
        // coordinate and normal 4.
        var t = fields.Length > 1 && fields[1].Length > 0 ? Index(fields[1], tCount, name, line) : -1;
        var n = fields.Length > 2 && fields[2].Length > 0 ? Index(fields[2], nCount, name, line) : -1;
        return (p, t, n);
    }

    private static int Index(string field, int count, string name, int line)
    {
        if (!int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) || i == 0)
            throw new FormatException($"{name}:{line}: '{field}' is not a vertex index");
        // Indices start at 1, and negatives count back from the latest entry: with 8 entries, 1
        // becomes 0, -1 becomes 7, and -9 becomes -1, which the range check rejects.
        var index = i > 0 ? i - 1 : count + i;
        if (index < 0 || index >= count)
            throw new FormatException($"{name}:{line}: index {i} is outside the {count} entries defined so far");
        return index;
    }
}
