namespace Ostrik.BehaviorTrees;

/// <summary>
/// The document's value of one task field: a binding to a tree variable by name (<see cref="VariableName"/>
/// empty for the none binding), or a literal (a plain value, or a shared variable whose value is copied into
/// each built task).
/// </summary>
internal sealed class FieldValue
{
    private FieldValue(TaskField field, object? literal, string? variableName)
    {
        Field = field;
        Literal = literal;
        VariableName = variableName;
    }

    public TaskField Field { get; }

    public object? Literal { get; }

    public string? VariableName { get; }

    public bool IsBinding => VariableName is not null;

    public static FieldValue Binding(TaskField field, string variableName) => new(field, null, variableName);

    public static FieldValue Of(TaskField field, object? literal) => new(field, literal, null);
}
