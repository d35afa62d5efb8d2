using Ostrik.BehaviorTrees;

namespace TownHost.Tests.City;

/// <summary>An action that runs for <see cref="ticks"/> updates (0: for ever) and counts its calls.</summary>
public sealed class CountingTask : ActionTask
{
    public int ticks;

    public int Awakes { get; private set; }

    public int Updates { get; private set; }

    private int _run;

    public override void OnAwake() => Awakes++;

    public override void OnStart() => _run = 0;

    public override TaskStatus OnUpdate()
    {
        Updates++;
        return ticks > 0 && ++_run >= ticks ? TaskStatus.Success : TaskStatus.Running;
    }
}
