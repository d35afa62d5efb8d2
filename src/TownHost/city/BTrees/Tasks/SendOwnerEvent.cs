using Ostrik.BehaviorTrees;

namespace AIs.BTs.Tasks;

/// <summary>
/// Sends <see cref="eventName"/> to the behaviour that runs this tree, with the values of the leading arguments
/// that are bound: none when <see cref="argument1"/> is missing or bound to none, one when
/// <see cref="argument2"/> is, and so on. Always succeeds.
/// </summary>
public class SendOwnerEvent : ActionTask
{
    public SharedString eventName = string.Empty;
    public SharedVariable? argument1;
    public SharedVariable? argument2;
    public SharedVariable? argument3;

    public override TaskStatus OnUpdate()
    {
        Owner?.SendEventWithValues(eventName.Value ?? string.Empty, argument1, argument2, argument3);
        return TaskStatus.Success;
    }

    public override void OnReset() => eventName = string.Empty;
}
