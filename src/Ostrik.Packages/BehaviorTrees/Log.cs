namespace Ostrik.BehaviorTrees;

/// <summary>Writes <see cref="text"/> to the engine log (as an error with <see cref="logError"/>) and succeeds.</summary>
public sealed class Log : ActionTask
{
    public SharedString text = string.Empty;
    public SharedBool logError = false;

    public override TaskStatus OnUpdate()
    {
        if (logError.Value)
            Debug.LogError(text.Value);
        else
            Debug.Log(text.Value);
        return TaskStatus.Success;
    }
}
