/*
 * Holds a Vector3 that tasks can share and moves it to and from a three-number JSON array;
 * TaskField uses it for plain Vector3 fields too.
 */
using System.Text.Json;

namespace Ostrik.BehaviorTrees;

/// <summary>Three floats; a document writes them as [x, y, z].</summary>
public sealed class SharedVector3 : SharedVariable<Vector3>
{
    public static implicit operator SharedVector3(Vector3 value) => new() { Value = value };

    protected internal override bool ReadValue(JsonElement value)
    {
        // The length check also keeps the index below within 0 to 2.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
            return false;
        // Items are gathered in a local, so [1, 2, "x"] fails at the third item without leaving
        // Value half changed.
        var v = default(Vector3);
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
                return false;
            v[i++] = item.GetSingle();
        }
        Value = v;
        return true;
    }

    protected internal override void WriteValue(Utf8JsonWriter writer)
    {
        var v = Value;
        writer.WriteStartArray();
        writer.WriteNumberValue(v.x);
        writer.WriteNumberValue(v.y);
        writer.WriteNumberValue(v.z);
        writer.WriteEndArray();
    }
}
