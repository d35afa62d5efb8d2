using Ostrik;
using Ostrik.BehaviorTrees;

namespace Town.Benchmarks;

/// <summary>The residents' tree's Lua actions in C#, by node name: an errand waits three to six seconds, a wave or a chat its clip's length.</summary>
public sealed class BenchAction : ActionTask
{
    private float _seconds;
    private bool _random;
    private float _until;

    public override void OnAwake()
    {
        _random = DisplayName == "DoErrand";
        _seconds = DisplayName switch
        {
            "WaveBack" => 1.8f,
            "Chat" => 2.6f,
            _ => 0f,
        };
    }

    public override void OnStart() => _until = Time.time + (_random ? 3f + Ostrik.Random.value * 3f : _seconds);

    public override TaskStatus OnUpdate() => Time.time >= _until ? TaskStatus.Success : TaskStatus.Running;
}
