using System;

namespace Ostrik.Tweening;

/// <summary>
/// A tween of a transform's position along straight lines through waypoints at an even speed. Waypoint 0 is where
/// the transform stands when the tween starts; the given waypoints follow as 1, 2, …. The waypoint slot is called
/// with the index of each waypoint reached, in the order they are reached.
/// </summary>
internal sealed class PathTweener : Tweener
{
    // Null only for an inert tween (its target was gone), which never renders.
    private readonly Transform? _transform;
    private readonly bool _local;
    private readonly Vector3[] _points;
    private readonly float[] _distances;
    private int _waypoint = -1;
    private int _lastLoop;
    private float _lastDistance;

    public PathTweener(Transform? transform, Vector3[] waypoints, float duration, bool local)
        : base(duration)
    {
        _transform = transform;
        _local = local;
        _points = new Vector3[waypoints.Length + 1];
        Array.Copy(waypoints, 0, _points, 1, waypoints.Length);
        _distances = new float[_points.Length];
        Target = transform;
    }

    private Vector3 Current
    {
        get => _local ? _transform!.localPosition : _transform!.position;
        set
        {
            if (_local)
                _transform!.localPosition = value;
            else
                _transform!.position = value;
        }
    }

    private protected override void Startup()
    {
        if (ValuesReady)
            return;
        var start = Current;
        _points[0] = start;
        if (IsRelative)
        {
            for (var i = 1; i < _points.Length; i++)
                _points[i] += start;
        }
        _distances[0] = 0f;
        for (var i = 1; i < _points.Length; i++)
            _distances[i] = _distances[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        ValuesReady = true;
    }

    private protected override bool ApplyFrom(bool isRelative) => false;

    private protected override void Apply(float progress, int cycles, int loop, bool callbacks)
    {
        var last = _points.Length - 1;
        var length = _distances[last];
        var distance = Math.Clamp(progress, 0f, 1f) * length;
        var index = 0;
        while (index < last - 1 && _distances[index + 1] <= distance)
            index++;
        Vector3 position;
        if (last == 0)
        {
            position = _points[0];
        }
        else
        {
            var segment = _distances[index + 1] - _distances[index];
            var t = segment > 0f ? (distance - _distances[index]) / segment : 1f;
            position = Vector3.LerpUnclamped(_points[index], _points[index + 1], t);
        }
        if (cycles != 0)
            position += (_points[last] - _points[0]) * cycles;
        Current = position;

        // A restart loop jumps from one end of the path to the other; otherwise the waypoint reached is the
        // last one passed in the direction of travel.
        var jumpedForward = loop > _lastLoop && LoopType != LoopType.Yoyo;
        var jumpedBackward = loop < _lastLoop && LoopType != LoopType.Yoyo;
        var backwards = jumpedBackward || !jumpedForward && distance < _lastDistance;
        var reached = distance >= length ? last : index;
        if (backwards && reached < last && _distances[reached] < distance)
            reached++;
        var previous = _waypoint;
        _waypoint = reached;
        _lastLoop = loop;
        _lastDistance = distance;
        if (!callbacks)
            return;
        if (previous < 0)
        {
            Fire(WaypointChangeCallback, reached);
            return;
        }
        // Waypoints passed within one frame are reported one by one, in the order of travel.
        if (jumpedForward)
        {
            ReportRange(previous, last);
            ReportRange(-1, reached);
        }
        else if (jumpedBackward)
        {
            ReportRange(previous, 0);
            ReportRange(last + 1, reached);
        }
        else
        {
            ReportRange(previous, reached);
        }
    }

    // Reports every waypoint after "from" up to and including "to", in that order.
    private void ReportRange(int from, int to)
    {
        var step = to >= from ? 1 : -1;
        for (var i = from + step; i != to + step; i += step)
            Fire(WaypointChangeCallback, i);
    }
}
