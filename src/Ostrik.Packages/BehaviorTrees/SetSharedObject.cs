/*
 * Copies an engine object reference between shared variables, not the object; null is copied too.
 */
namespace Ostrik.BehaviorTrees;

public sealed class SetSharedObject : SetSharedVariable<SharedObject, OstrikObject?>
{
}
