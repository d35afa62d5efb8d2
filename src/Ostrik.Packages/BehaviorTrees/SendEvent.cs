namespace Ostrik.BehaviorTrees;

/// <summary>
/// Sends <see cref="eventName"/> to the behaviour on <see cref="target"/> (unset: the owner's scene object) with
/// the values of the leading arguments that are set and bound: none when <see cref="argument1"/> is missing,
/// one when <see cref="argument2"/> is, and so on. Failure when there is no behaviour to send to.
/// </summary>
public sealed class SendEvent : ActionTask
{
    public SharedScenoid target = new();
    public SharedString eventName = string.Empty;
    public SharedVariable? argument1;
    public SharedVariable? argument2;
    public SharedVariable? argument3;

    public override TaskStatus OnUpdate()
    {
        var to = GetDefaultScenoid(target.Value);
        var behavior = to is null ? null : to.GetComponent<BehaviorTree>();
        if (behavior is null || string.IsNullOrEmpty(eventName.Value))
            return TaskStatus.Failure;
        behavior.SendEventWithValues(eventName.Value, argument1, argument2, argument3);
        return TaskStatus.Success;
    }
}
