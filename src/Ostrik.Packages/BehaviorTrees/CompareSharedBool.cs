/*
 * Succeeds when two bool variables hold equal values, using the inherited default equality.
 */
namespace Ostrik.BehaviorTrees;

public sealed class CompareSharedBool : CompareSharedVariable<SharedBool, bool>
{
}
