namespace Ostrik.BehaviorTrees;

/// <summary>Named shared variables: a tree asset, or the behaviour that runs one (which reaches its tree's).</summary>
public interface IVariableSource
{
    /// <summary>The variable of that name, or null.</summary>
    SharedVariable? GetVariable(string name);

    /// <summary>
    /// Adds <paramref name="variable"/> itself under <paramref name="name"/> when there is no variable of that name
    /// (it becomes shared and named); otherwise copies its value into the variable that is there, so that
    /// every task bound to the name keeps seeing one object.
    /// </summary>
    void SetVariable(string name, SharedVariable variable);

    /// <summary>Sets the value of the variable of that name, if there is one.</summary>
    void SetVariableValue(string name, object? value);
}
