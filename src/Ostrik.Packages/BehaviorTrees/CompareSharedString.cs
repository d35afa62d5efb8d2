/*
 * Compares strings by inherited ordinal, case-sensitive equality; null differs from empty.
 */
namespace Ostrik.BehaviorTrees;

public sealed class CompareSharedString : CompareSharedVariable<SharedString, string?>
{
}
