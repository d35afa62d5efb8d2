using System;
using System.Text.Json;

namespace Ostrik.BehaviorTrees;

/// <summary>
/// A value that tasks of one tree can share by name. A tree's own variables are shared and named; a task field
/// is either bound to one of them (it then holds that very object) or holds its own literal value. A shared
/// field bound to no variable is the "none" binding (<see cref="IsNone"/>).
/// </summary>
public abstract class SharedVariable
{
    private string _name = string.Empty;

    /// <summary>The variable's name in its tree; empty for a literal value of a task.</summary>
    public string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True for a tree's variables and for task fields that were bound by name (or to none).</summary>
    public bool isShared { get; set; }

    /// <summary>A shared field that the designer left unbound.</summary>
    public bool IsNone => isShared && _name.Length == 0;

    public abstract Type ValueType { get; }

    public abstract object? GetValue();

    /// <summary>Sets the value from any object: a value of the variable's type, null (the default), or a number for a number.</summary>
    public abstract void SetValue(object? value);

    /// <summary>A separate variable with the same name, shared flag and value.</summary>
    public SharedVariable Clone() => (SharedVariable)MemberwiseClone();

    /// <summary>Takes the value from a tree document; false when the JSON does not fit the type.</summary>
    protected internal abstract bool ReadValue(JsonElement value);

    protected internal abstract void WriteValue(Utf8JsonWriter writer);

    public override string ToString() => (_name.Length > 0 ? _name + " = " : string.Empty) + (GetValue()?.ToString() ?? "null");
}
