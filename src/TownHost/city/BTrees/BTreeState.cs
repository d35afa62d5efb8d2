using System;
using System.Collections.Generic;
using Ostrik;
using Ostrik.BehaviorTrees;

namespace AIs.BTs;

/// <summary>
/// One tree instance (or, in <see cref="BTreeCore.bTreeStates"/>, one template) and the behaviour that runs it
/// now. Variables, group and events go through it to both the tree and the linked behaviour.
/// </summary>
[Serializable]
public class BTreeState
{
    /// <summary>Swapped in as the tree's variable list while it is being attached.</summary>
    internal static readonly List<SharedVariable> s_emptyVariables = new();

    public ExternalBehaviorTree? externalBehavior;
    public bool restartWhenComplete;
    public int group;

    [NonSerialized]
    public BehaviorTree? linkBehavior;

    /// <summary>The tree's own name; empty without a tree.</summary>
    public string behaviorName => IsBehaviorValid() ? externalBehavior!.TreeName : string.Empty;

    public bool IsBehaviorValid() => OstrikObject.IsAlive(externalBehavior);

    /// <summary>A new state with a fresh, initialised copy of this state's tree and the same settings.</summary>
    public BTreeState CloneState()
    {
        var clone = new BTreeState { restartWhenComplete = restartWhenComplete, group = group };
        if (IsBehaviorValid())
        {
            var copy = externalBehavior!.Instantiate();
            copy.Init();
            clone.externalBehavior = copy;
        }
        return clone;
    }

    /// <summary>Takes the tree from the behaviour that still runs it and destroys the instance.</summary>
    public void DestroyState()
    {
        if (RunsHere())
            linkBehavior!.externalBehavior = null;
        // A template's tree is an asset of the loader's, not this state's.
        if (IsBehaviorValid() && externalBehavior!.IsInstance)
            OstrikObject.DestroyImmediate(externalBehavior);
        externalBehavior = null;
        linkBehavior = null;
    }

    /// <summary>Attaches the tree to <paramref name="component"/> with this state's settings and starts it.</summary>
    public void EnableBehavior(BehaviorTree? component)
    {
        if (!IsBehaviorValid() || !OstrikObject.IsAlive(component))
            return;
        var tree = externalBehavior!;
        linkBehavior = component;
        var own = tree.GetAllVariables();
        tree.SetAllVariables(s_emptyVariables);
        try
        {
            component!.restartWhenComplete = restartWhenComplete;
            component.externalBehavior = tree;
            component.group = group;
        }
        finally
        {
            tree.SetAllVariables(own);
            // Whatever a task added while the tree was attached belongs to the tree, not to the shared empty list.
            foreach (var added in s_emptyVariables)
            {
                if (tree.GetVariable(added.name) is null)
                    own.Add(added);
            }
            s_emptyVariables.Clear();
        }
        component.EnableBehavior();
    }

    public void DisableBehavior()
    {
        if (!IsBehaviorValid() || !RunsHere())
            return;
        linkBehavior!.DisableBehavior();
        linkBehavior = null;
    }

    public bool IsBehaviorEnable() =>
        BehaviorManager.instance is { } manager && RunsHere() && manager.IsBehaviorEnabled(linkBehavior);

    public bool HasVariable(string key) => IsBehaviorValid() && externalBehavior!.GetVariable(key) is not null;

    public object? GetVariableValue(string key) => IsBehaviorValid() ? externalBehavior!.GetVariable(key)?.GetValue() : null;

    public void SetVariableValue(string key, object? value)
    {
        if (!HasVariable(key))
            return;
        if (OstrikObject.IsAlive(linkBehavior))
            linkBehavior!.SetVariableValue(key, value);
        externalBehavior!.SetVariableValue(key, value);
    }

    public void SetVariableInt(string key, int value) => SetOrAdd(key, new SharedInt { Value = value });

    public void SetVariableFloat(string key, float value) => SetOrAdd(key, new SharedFloat { Value = value });

    public void SetBTreeGroup(int groupIndex)
    {
        group = groupIndex;
        if (OstrikObject.IsAlive(linkBehavior))
            linkBehavior!.group = groupIndex;
    }

    /// <summary>Sends the event to the linked behaviour with the leading non-null arguments, at most three.</summary>
    public void SendBTreeEvent(string eventName, object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        if (!OstrikObject.IsAlive(linkBehavior))
            return;
        BTreeEventArgs.Send(linkBehavior!, eventName, arguments);
    }

    private void SetOrAdd<T>(string key, SharedVariable<T> variable)
    {
        BTreeUtil.SetOrAddVariable(externalBehavior, key, variable);
        if (OstrikObject.IsAlive(linkBehavior))
            BTreeUtil.SetOrAddVariable(linkBehavior, key, variable);
    }

    private bool RunsHere() =>
        OstrikObject.IsAlive(linkBehavior) && ReferenceEquals(linkBehavior!.externalBehavior, externalBehavior) && externalBehavior is not null;
}
