/*
 * Holds a string that tasks can share; null is a valid value, distinct from the empty string, and
 * survives writing and reading as JSON null.
 */
using System.Text.Json;

namespace Ostrik.BehaviorTrees;

public sealed class SharedString : SharedVariable<string?>
{
    public static implicit operator SharedString(string? value) => new() { Value = value };

    protected internal override bool ReadValue(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                Value = value.GetString();
                return true;
            case JsonValueKind.Null:
                Value = null;
                return true;
            default:
                // Numbers and booleans are not turned into text; they are refused and Value is
                // kept.
                return false;
        }
    }

    protected internal override void WriteValue(Utf8JsonWriter writer) => writer.WriteStringValue(Value);
}
