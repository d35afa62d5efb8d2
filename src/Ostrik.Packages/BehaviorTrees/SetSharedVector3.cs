/*
 * Copies a Vector3 from one shared variable to another through the inherited OnUpdate.
 */
namespace Ostrik.BehaviorTrees;

public sealed class SetSharedVector3 : SetSharedVariable<SharedVector3, Vector3>
{
}
