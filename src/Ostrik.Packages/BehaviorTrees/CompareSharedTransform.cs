/*
 * Succeeds when both transform variables are equal by default equality, or both null.
 */
namespace Ostrik.BehaviorTrees;

public sealed class CompareSharedTransform : CompareSharedVariable<SharedTransform, Transform?>
{
}
