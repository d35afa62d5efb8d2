using System.Collections.Generic;
using System.Text.Json;

namespace Ostrik.BehaviorTrees;

/// <summary>One node of a tree document.</summary>
internal sealed class TaskDefinition
{
    public TaskDefinition(string typeName, string displayName, string path)
    {
        TypeName = typeName;
        DisplayName = displayName;
        Path = path;
    }

    public string TypeName { get; }

    public string DisplayName { get; }

    public string Path { get; }

    /// <summary>The registered type; null when the document names an unknown one.</summary>
    public TaskType? Type { get; set; }

    public List<FieldValue> Fields { get; } = new();

    public List<TaskDefinition> Children { get; } = new();

    /// <summary>Why the node runs as a failing node; null for a good one.</summary>
    public string? Problem { get; set; }

    /// <summary>The node as written, for a node with a problem: writing the tree gives it back unchanged.</summary>
    public JsonElement Raw { get; set; }
}
