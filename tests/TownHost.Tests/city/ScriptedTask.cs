using Ostrik.BehaviorTrees;

namespace TownHost.Tests.City;

/// <summary>An action whose runs end, one a tick, with the results of <see cref="results"/> in turn ('S' or 'F'), the last one repeated.</summary>
public sealed class ScriptedTask : ActionTask
{
    public string results = "S";

    public int Runs { get; private set; }

    public override TaskStatus OnUpdate()
    {
        var r = results[System.Math.Min(Runs, results.Length - 1)];
        Runs++;
        return r == 'S' ? TaskStatus.Success : TaskStatus.Failure;
    }
}
