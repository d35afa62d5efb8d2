/*
 * Copies a scene object reference between shared variables; null is copied too.
 */
namespace Ostrik.BehaviorTrees;

public sealed class SetSharedScenoid : SetSharedVariable<SharedScenoid, Scenoid?>
{
}
