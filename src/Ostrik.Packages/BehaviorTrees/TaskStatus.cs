namespace Ostrik.BehaviorTrees;

/// <summary>What a task reports. The numbers are stable: scripts return them from their task functions.</summary>
public enum TaskStatus
{
    Inactive = 0,
    Failure = 1,
    Success = 2,
    Running = 3,
}
