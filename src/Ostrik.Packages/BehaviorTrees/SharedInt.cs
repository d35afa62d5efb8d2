/*
 * Holds an int that tasks can share; its untyped setter is more lenient than its JSON reader.
 */
using System.Text.Json;

namespace Ostrik.BehaviorTrees;

public sealed class SharedInt : SharedVariable<int>
{
    public static implicit operator SharedInt(int value) => new() { Value = value };

    protected override bool TryConvert(object value, out int result)
    {
        result = 0;
        // The range is checked on the double, before the cast, so 3e9 is refused rather than
        // wrapped.
        if (!SharedNumbers.TryGetDouble(value, out var d) || d < int.MinValue || d > int.MaxValue)
            return false;
        // The cast drops the fraction: a script's 2.9 is stored as 2.
        result = (int)d;
        return true;
    }

    protected internal override bool ReadValue(JsonElement value)
    {
        // A document must give a whole number in int range; 2.5 is refused here.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var v))
            return false;
        Value = v;
        return true;
    }

    protected internal override void WriteValue(Utf8JsonWriter writer) => writer.WriteNumberValue(Value);
}
