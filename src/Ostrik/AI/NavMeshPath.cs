using System;

namespace Ostrik.AI;

/// <summary>A path found by <see cref="NavMesh.CalculatePath"/>: its corners from the start to the end, and its status.</summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = new Vector3[16];
    private int _count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners, start and end included.</summary>
    public Vector3[] corners => _corners.AsSpan(0, _count).ToArray();

    /// <summary>The number of corners.</summary>
    public int cornerCount => _count;

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns how many it copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = Math.Min(results.Length, _count);
        _corners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    public void ClearCorners()
    {
        _count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>The corner buffer, grown to at least <paramref name="capacity"/>.</summary>
    internal Vector3[] Buffer(int capacity)
    {
        if (_corners.Length < capacity)
            _corners = new Vector3[capacity];
        return _corners;
    }

    internal void SetCount(int count) => _count = count;
}
