/*
 * Compares two scenoid variables by default equality; null matches only null.
 */
namespace Ostrik.BehaviorTrees;

public sealed class CompareSharedScenoid : CompareSharedVariable<SharedScenoid, Scenoid?>
{
}
