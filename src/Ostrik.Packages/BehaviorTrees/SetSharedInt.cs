/*
 * Copies an int from one shared variable to another through the inherited OnUpdate.
 */
namespace Ostrik.BehaviorTrees;

public sealed class SetSharedInt : SetSharedVariable<SharedInt, int>
{
}
