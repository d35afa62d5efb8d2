/*
 * Describes one field of a task type and converts its plain values to and from JSON. Of classifies
 * the field when its task type is registered; later the document reader uses Kind to choose how to
 * read a value, and the tree builder sets it through Info. Shared fields are read and written by
 * their variable type, so ReadPlain and WritePlain serve only the other kinds.
 */
using System;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Ostrik.BehaviorTrees;

/// <summary>One settable field of a task type, found once when the type is registered.</summary>
internal sealed class TaskField
{
    private TaskField(FieldInfo info, TaskFieldKind kind, VariableType? variableType)
    {
        Info = info;
        Kind = kind;
        VariableType = variableType;
    }

    public FieldInfo Info { get; }

    public string Name => Info.Name;

    public TaskFieldKind Kind { get; }

    /// <summary>For <see cref="TaskFieldKind.Shared"/>: the variable type the field holds.</summary>
    public VariableType? VariableType { get; }

    /// <summary>
    /// Gives null for a field type that documents cannot set; registration then leaves the field
    /// out, and a document that names it gets an unknown field problem.
    /// </summary>
    public static TaskField? Of(FieldInfo info)
    {
        var t = info.FieldType;
        // This test must come first: SharedVariable is assignable to itself and would otherwise be
        // looked up as a registered type and dropped.
        if (t == typeof(SharedVariable))
            return new TaskField(info, TaskFieldKind.AnyShared, null);
        if (typeof(SharedVariable).IsAssignableFrom(t))
        {
            // Finds only types already registered, which is why TaskTypes adds the variables of an
            // assembly before its tasks.
            var vt = TaskTypes.VariableTypeOf(t);
            return vt is null ? null : new TaskField(info, TaskFieldKind.Shared, vt);
        }
        TaskFieldKind? kind = t == typeof(bool) ? TaskFieldKind.Bool
            : t == typeof(int) ? TaskFieldKind.Int
            : t == typeof(float) ? TaskFieldKind.Float
            : t == typeof(string) ? TaskFieldKind.String
            : t == typeof(Vector3) ? TaskFieldKind.Vector3
            : t.IsEnum ? TaskFieldKind.Enum
            : null;
        return kind is null ? null : new TaskField(info, kind.Value, null);
    }

    /// <summary>What the field takes, for reports.</summary>
    public string Describe() => Kind switch
    {
        TaskFieldKind.Shared => VariableType!.Name,
        TaskFieldKind.AnyShared => "shared variable",
        _ => Info.FieldType.Name,
    };

    /// <summary>Reads a literal of a plain field; null when the JSON does not fit.</summary>
    public object? ReadPlain(JsonElement e)
    {
        // Null means a misfit, so a JSON null is refused even for a string field.
        switch (Kind)
        {
            case TaskFieldKind.Bool:
                return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : null;
            case TaskFieldKind.Int:
                return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : null;
            case TaskFieldKind.Float:
                return e.ValueKind == JsonValueKind.Number ? e.GetSingle() : null;
            case TaskFieldKind.String:
                return e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            case TaskFieldKind.Enum:
                // TryParse also accepts digits in a string, such as "7", whether or not a member
                // has that value; IsDefined then refuses undefined results. Names must match in
                // case.
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(Info.FieldType, e.GetString(), ignoreCase: false, out var named)
                    && Enum.IsDefined(Info.FieldType, named))
                    return named;
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && Enum.IsDefined(Info.FieldType, n))
                    return Enum.ToObject(Info.FieldType, n);
                return null;
            case TaskFieldKind.Vector3:
                var v = new SharedVector3();
                // The variable serves only as a parser here; the field gets the bare Vector3.
                return v.ReadValue(e) ? v.Value : null;
            default:
                return null;
        }
    }

    public void WritePlain(Utf8JsonWriter w, object? value)
    {
        // Chosen by the value's runtime type, not by Kind. A boxed enum does not match the int
        // case, so it reaches its own case and is written by name, which ReadPlain accepts.
        switch (value)
        {
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case float f:
                w.WriteNumberValue(f);
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case Enum en:
                w.WriteStringValue(en.ToString());
                break;
            case Vector3 v:
                new SharedVector3 { Value = v }.WriteValue(w);
                break;
            default:
                w.WriteNullValue();
                break;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({Describe()})");
}
