/*
 * Copies a float from one shared variable to another through the inherited OnUpdate.
 */
namespace Ostrik.BehaviorTrees;

public sealed class SetSharedFloat : SetSharedVariable<SharedFloat, float>
{
}
