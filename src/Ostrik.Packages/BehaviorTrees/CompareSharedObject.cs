/*
 * Compares object variables through the inherited default equality; two nulls match.
 */
namespace Ostrik.BehaviorTrees;

public sealed class CompareSharedObject : CompareSharedVariable<SharedObject, OstrikObject?>
{
}
