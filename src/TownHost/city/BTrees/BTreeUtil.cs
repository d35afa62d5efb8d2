using Ostrik;
using Ostrik.BehaviorTrees;

namespace AIs.BTs;

/// <summary>Shared-variable helpers for the tree runtime.</summary>
public static class BTreeUtil
{
    /// <summary>
    /// Sets <paramref name="key"/> on a tree or behaviour: a variable of the same value type takes
    /// <paramref name="variable"/>'s value; with no variable of that name, <paramref name="variable"/> itself is
    /// added; a variable of another type gets the value through its untyped setter.
    /// </summary>
    public static void SetOrAddVariable<T>(IVariableSource? tree, string key, SharedVariable<T> variable)
    {
        if (tree is null || (tree is OstrikObject o && !OstrikObject.IsAlive(o)))
            return;
        var existing = tree.GetVariable(key);
        switch (existing)
        {
            case SharedVariable<T> same:
                same.Value = variable.Value;
                break;
            case null:
                tree.SetVariable(key, variable);
                break;
            default:
                existing.SetValue(variable.Value);
                break;
        }
    }
}
