using Ostrik.BehaviorTrees;

namespace Ostrik.Packages.Tests.BehaviorTrees;

/// <summary>Success while <see cref="flag"/> is true; logs each question ("c?").</summary>
public sealed class FlagCondition : ConditionalTask
{
    public SharedBool flag = false;

    public override TaskStatus OnUpdate()
    {
        TreeLog.Add(DisplayName + "?");
        return flag.Value ? TaskStatus.Success : TaskStatus.Failure;
    }
}
