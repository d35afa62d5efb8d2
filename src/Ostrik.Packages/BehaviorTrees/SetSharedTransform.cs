/*
 * Copies a Transform reference between shared variables, not the Transform's own state.
 */
namespace Ostrik.BehaviorTrees;

public sealed class SetSharedTransform : SetSharedVariable<SharedTransform, Transform?>
{
}
