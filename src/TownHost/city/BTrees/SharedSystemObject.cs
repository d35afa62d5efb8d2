/*
 * Lets a tree variable carry an untyped value and maps it to and from JSON. ReadValue chooses the
 * conversion by the kind of the JSON element, WriteValue by the runtime type of the boxed value.
 * An object of a type that WriteValue does not list is written as null, so it does not survive a
 * round trip.
 */
using System.Text.Json;
using Ostrik.BehaviorTrees;

namespace AIs.BTs;

/// <summary>A shared variable holding any object. A tree document can give it a string, number or boolean.</summary>
public sealed class SharedSystemObject : SharedVariable<object?>
{
    public static SharedSystemObject FromObject(object? value) => new() { Value = value };

    protected override bool ReadValue(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                Value = value.GetString();
                return true;
            case JsonValueKind.Number:
                Value = value.TryGetInt64(out var l) ? l : value.GetDouble();
                return true;
            case JsonValueKind.True:
            case JsonValueKind.False:
                Value = value.GetBoolean();
                return true;
            case JsonValueKind.Null:
                Value = null;
                return true;
            default:
                // Arrays and objects are refused, and Value keeps what it held before the call.
                return false;
        }
    }

    protected override void WriteValue(Utf8JsonWriter writer)
    {
        // Type patterns match the exact boxed type without numeric conversion, so a boxed short or
        // decimal reaches the default branch, as null does.
        switch (Value)
        {
            case string s:
                writer.WriteStringValue(s);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case double d:
                writer.WriteNumberValue(d);
                break;
            case float f:
                writer.WriteNumberValue(f);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            default:
                writer.WriteNullValue();
                break;
        }
    }
}
