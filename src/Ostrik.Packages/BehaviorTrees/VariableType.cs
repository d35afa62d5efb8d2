using System;

namespace Ostrik.BehaviorTrees;

/// <summary>A registered shared-variable type: its document name and a factory.</summary>
internal sealed class VariableType
{
    public VariableType(Type type, Func<SharedVariable> create)
    {
        Type = type;
        Create = create;
    }

    public Type Type { get; }

    /// <summary>The name documents use: the type's name ("SharedFloat").</summary>
    public string Name => Type.Name;

    public Func<SharedVariable> Create { get; }
}
