using System.Collections.Generic;

namespace Ostrik.BehaviorTrees;

/// <summary>Success when <see cref="variable"/> equals <see cref="compareTo"/> (number types: as <c>operation</c> says).</summary>
public abstract class CompareSharedVariable<TVariable, T> : ConditionalTask
    where TVariable : SharedVariable<T>, new()
{
    public TVariable variable = new();
    public TVariable compareTo = new();

    public override TaskStatus OnUpdate() => Matches(variable.Value, compareTo.Value) ? TaskStatus.Success : TaskStatus.Failure;

    protected virtual bool Matches(T value, T other) => EqualityComparer<T>.Default.Equals(value, other);
}
