using System;
using System.Collections.Generic;

namespace Ostrik.BehaviorTrees;

/// <summary>A registered task type: a factory, its settable fields, and how many children it takes.</summary>
internal sealed class TaskType
{
    public TaskType(Type type, Func<TreeTask> create, Dictionary<string, TaskField> fields, int minChildren, int maxChildren)
    {
        Type = type;
        Create = create;
        Fields = fields;
        MinChildren = minChildren;
        MaxChildren = maxChildren;
        var shared = new List<TaskField>();
        foreach (var f in fields.Values)
        {
            if (f.Kind == TaskFieldKind.Shared)
                shared.Add(f);
        }
        SharedFields = shared.ToArray();
    }

    public Type Type { get; }

    public string Name => Type.Name;

    public Func<TreeTask> Create { get; }

    public Dictionary<string, TaskField> Fields { get; }

    /// <summary>The typed shared fields, which a built task always has set (a fresh literal when the document left one out).</summary>
    public TaskField[] SharedFields { get; }

    public int MinChildren { get; }

    public int MaxChildren { get; }
}
