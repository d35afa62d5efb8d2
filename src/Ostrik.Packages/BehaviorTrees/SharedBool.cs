/*
 * Holds a bool that tasks can share, made from a plain bool or read from a JSON true or false.
 */
using System.Text.Json;

namespace Ostrik.BehaviorTrees;

public sealed class SharedBool : SharedVariable<bool>
{
    public static implicit operator SharedBool(bool value) => new() { Value = value };

    protected internal override bool ReadValue(JsonElement value)
    {
        // Other JSON, null and numbers included, is refused and leaves Value as it was.
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return false;
        Value = value.GetBoolean();
        return true;
    }

    protected internal override void WriteValue(Utf8JsonWriter writer) => writer.WriteBooleanValue(Value);
}
