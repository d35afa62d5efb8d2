/*
 * Holds a float that tasks can share, takes other number types through the untyped setter, and
 * reads and writes itself as a JSON number.
 */
using System.Text.Json;

namespace Ostrik.BehaviorTrees;

public sealed class SharedFloat : SharedVariable<float>
{
    public static implicit operator SharedFloat(float value) => new() { Value = value };

    protected override bool TryConvert(object value, out float result)
    {
        var ok = SharedNumbers.TryGetDouble(value, out var d);
        // The cast may run before the check of ok, because d is 0 when the conversion fails.
        result = (float)d;
        return ok;
    }

    protected internal override bool ReadValue(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number)
            return false;
        Value = value.GetSingle();
        return true;
    }

    protected internal override void WriteValue(Utf8JsonWriter writer) => writer.WriteNumberValue(Value);
}
