using Citys.BTs.Tasks;
using Ostrik.BehaviorTrees;

namespace AIs.BTs.Tasks;

/// <summary>
/// Stops the behaviour that runs this tree (paused with <see cref="pauseBehavior"/>), first copying a bound
/// <see cref="restartBehavior"/> into its restart-when-complete flag.
/// </summary>
public class StopOwnerBTree : ActionTask
{
    public SharedBool pauseBehavior = new();
    public SharedBool restartBehavior = new();

    public override TaskStatus OnUpdate()
    {
        var owner = Owner;
        if (owner is null)
            return TaskStatus.Failure;
        if (CityTaskUtil.Bound(restartBehavior))
            owner.restartWhenComplete = restartBehavior.Value;
        owner.DisableBehavior(pauseBehavior.Value);
        return TaskStatus.Success;
    }
}
