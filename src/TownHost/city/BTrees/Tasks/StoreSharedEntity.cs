using Citys.BTs.Tasks;
using Ostrik.BehaviorTrees;

namespace AIs.BTs.Tasks;

/// <summary>Copies <see cref="fromEntity"/> into <see cref="toEntity"/>; with <see cref="useDefaultValue"/> a missing object becomes the task's own.</summary>
public class StoreSharedEntity : ActionTask
{
    public SharedScenoid fromEntity = new();
    public SharedScenoid toEntity = new();
    public bool useDefaultValue;

    public override TaskStatus OnUpdate()
    {
        if (!CityTaskUtil.Bound(toEntity))
            return TaskStatus.Failure;
        toEntity.Value = useDefaultValue ? GetDefaultScenoid(fromEntity.Value) : fromEntity.Value;
        return TaskStatus.Success;
    }
}
