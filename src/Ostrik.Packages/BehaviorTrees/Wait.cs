namespace Ostrik.BehaviorTrees;

/// <summary>
/// Runs for <see cref="waitTime"/> seconds of game time, or with <see cref="randomWait"/> for a time drawn
/// between <see cref="randomWaitMin"/> and <see cref="randomWaitMax"/> when it starts; time spent paused does
/// not count.
/// </summary>
public sealed class Wait : ActionTask
{
    public SharedFloat waitTime = 1f;
    public SharedBool randomWait = false;
    public SharedFloat randomWaitMin = 1f;
    public SharedFloat randomWaitMax = 1f;

    private double _startTime;
    private double _pausedAt;
    private float _duration;

    /// <summary>The seconds this run waits.</summary>
    public float Duration => _duration;

    public override void OnStart()
    {
        _startTime = Time.timeAsDouble;
        _duration = randomWait.Value ? Random.Range(randomWaitMin.Value, randomWaitMax.Value) : waitTime.Value;
    }

    // A small tolerance keeps a wait of n frames at n frames although frame times do not add up exactly.
    public override TaskStatus OnUpdate() =>
        Time.timeAsDouble - _startTime + 1e-6 >= _duration ? TaskStatus.Success : TaskStatus.Running;

    public override void OnPause(bool paused)
    {
        if (paused)
            _pausedAt = Time.timeAsDouble;
        else if (_running)
            _startTime += Time.timeAsDouble - _pausedAt;
    }
}
