using System.Collections.Generic;

namespace Ostrik.BehaviorTrees;

/// <summary>A tree document as read: shared by the asset and every copy made of it, never changed after reading.</summary>
internal sealed class TreeDefinition
{
    public TreeDefinition(string name, string address, List<SharedVariable> variables, TaskDefinition? root, int taskCount)
    {
        Name = name;
        Address = address;
        Variables = variables;
        Root = root;
        TaskCount = taskCount;
    }

    public string Name { get; }

    /// <summary>Where the document came from, for reports.</summary>
    public string Address { get; }

    /// <summary>The declared variables with their document values; trees take copies.</summary>
    public List<SharedVariable> Variables { get; }

    public TaskDefinition? Root { get; }

    /// <summary>The nodes a built tree has (a node that failed to read counts as one, without its children).</summary>
    public int TaskCount { get; }
}
