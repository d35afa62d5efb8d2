using Ostrik.BehaviorTrees;

namespace Ostrik.Packages.Tests.BehaviorTrees;

/// <summary>
/// An action whose updates report the letters of <see cref="results"/> in turn (S, F, R), the last one for
/// ever after, across runs; it logs every call it gets.
/// </summary>
public sealed class ScriptedTask : ActionTask
{
    public string results = "S";
    public SharedFloat utility = 0f;
    public float priority;
    public bool throwOnUpdate;

    private int _next;

    public override void OnAwake() => TreeLog.Add(DisplayName + ".awake");

    public override void OnStart() => TreeLog.Add(DisplayName + ".start");

    public override TaskStatus OnUpdate()
    {
        TreeLog.Add(DisplayName + ".update");
        if (throwOnUpdate)
            throw new System.InvalidOperationException("scripted failure");
        var c = results[System.Math.Min(_next++, results.Length - 1)];
        return c switch
        {
            'S' => TaskStatus.Success,
            'F' => TaskStatus.Failure,
            _ => TaskStatus.Running,
        };
    }

    public override void OnEnd() => TreeLog.Add(DisplayName + ".end");

    public override void OnPause(bool paused) => TreeLog.Add(DisplayName + (paused ? ".pause" : ".resume"));

    public override void OnConditionalAbort() => TreeLog.Add(DisplayName + ".abort");

    public override void OnBehaviorComplete() => TreeLog.Add(DisplayName + ".complete");

    public override void OnBehaviorRestart() => TreeLog.Add(DisplayName + ".restart");

    public override float GetUtility() => utility.Value;

    public override float GetPriority() => priority;
}
