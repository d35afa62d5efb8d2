/*
 * Copies a bool from one shared variable to another through the inherited OnUpdate.
 */
namespace Ostrik.BehaviorTrees;

public sealed class SetSharedBool : SetSharedVariable<SharedBool, bool>
{
}
