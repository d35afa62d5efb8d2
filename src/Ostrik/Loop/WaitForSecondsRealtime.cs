namespace Ostrik;

/// <summary>
/// Waits the given seconds of real time. The object can be reused: once a wait has finished the next
/// yield starts a new one, and <see cref="waitTime"/> may be changed between waits.
/// </summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private double _waitUntil = -1;

    public WaitForSecondsRealtime(float time)
    {
        waitTime = time;
    }

    public float waitTime { get; set; }

    public override bool keepWaiting
    {
        get
        {
            var now = Time.realtimeSinceStartupAsDouble;
            if (_waitUntil < 0)
                _waitUntil = now + waitTime;
            var wait = now < _waitUntil;
            if (!wait)
                Reset();
            return wait;
        }
    }

    public override void Reset() => _waitUntil = -1;
}
