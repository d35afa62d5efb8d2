/*
 * Holds the whole behaviour of the SetShared tasks; a subclass only fixes the variable and value
 * types.
 */
namespace Ostrik.BehaviorTrees;

/// <summary>Copies <see cref="value"/> into <see cref="variable"/> and succeeds.</summary>
public abstract class SetSharedVariable<TVariable, T> : ActionTask
    where TVariable : SharedVariable<T>, new()
{
    public TVariable variable = new();
    public TVariable value = new();

    public override TaskStatus OnUpdate()
    {
        // A field bound by name holds the tree's own variable, so tasks bound to the same name see
        // this write.
        variable.Value = value.Value;
        return TaskStatus.Success;
    }
}
