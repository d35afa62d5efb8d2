/*
 * Converts records to JSON text and back by reflection over the field list that
 * SerializedFields.Of gives for a type. Writing starts in WriteRecord, and WriteValue calls back
 * into it for nested records; reading goes through ReadValue, which picks a conversion from the
 * declared field type and hands objects to ReadInto. Reading is lenient: a value of the wrong JSON
 * kind mostly becomes a default, with no log. No state is kept between calls.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Ostrik;

/// <summary>
/// JSON for plain records by field name: the saved fields (<see cref="SerializedFields"/>) of classes and
/// structs, with numbers, strings, booleans, enums (as numbers), vectors and colours, nested [Serializable]
/// records, lists and arrays. Unknown members are ignored; missing ones keep their value.
/// </summary>
public static class JsonUtility
{
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        // Null becomes an empty string, and FromJson turns blank text back into null, so a null
        // record survives the round trip.
        if (obj is null)
            return string.Empty;
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = prettyPrint, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteRecord(writer, obj);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Blank text gives null, and unboxing null to a value type throws NullReferenceException, so a
    /// struct T needs text that is not blank.
    /// </summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json))
            return null;
        using var doc = JsonDocument.Parse(json);
        return ReadValue(doc.RootElement, type);
    }

    /// <summary>Fills an existing object's fields from the JSON, leaving fields the JSON does not name.</summary>
    public static void FromJsonOverwrite(string json, object objectToOverwrite)
    {
        // Only the top-level object keeps its unnamed fields. A nested record that the JSON names
        // is built afresh by ReadValue and replaces the old one.
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        if (string.IsNullOrWhiteSpace(json))
            return;
        using var doc = JsonDocument.Parse(json);
        ReadInto(doc.RootElement, objectToOverwrite);
    }

    private static void WriteRecord(Utf8JsonWriter w, object obj)
    {
        w.WriteStartObject();
        foreach (var f in SerializedFields.Of(obj.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(obj));
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case float f:
                w.WriteNumberValue(f);
                return;
            case double d:
                w.WriteNumberValue(d);
                return;
            case Enum e:
                w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            case int or long or short or byte or sbyte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            // Kept apart from the other integers because a value above long.MaxValue would make
            // Convert.ToInt64 throw an OverflowException.
            case ulong ul:
                w.WriteNumberValue(ul);
                return;
            case decimal m:
                w.WriteNumberValue(m);
                return;
            // Comes before the list and record cases so that a referenced object is written as its
            // id and its fields are not followed.
            case OstrikObject o:
                w.WriteStartObject();
                w.WriteNumber("instanceID", o.GetInstanceID());
                w.WriteEndObject();
                return;
            case IList list:
                w.WriteStartArray();
                foreach (var item in list)
                    WriteValue(w, item);
                w.WriteEndArray();
                return;
            default:
                WriteRecord(w, value);
                return;
        }
    }

    private static object? ReadValue(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        // A string field accepts other JSON kinds as their raw text: 12 is stored as "12" and true
        // as "true".
        if (type == typeof(string))
            return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        if (type == typeof(bool))
            return e.ValueKind == JsonValueKind.True;
        if (type.IsEnum)
            return Enum.ToObject(type, e.ValueKind == JsonValueKind.Number ? e.GetInt64() : 0L);
        // The number passes through double and Convert.ChangeType, which rounds halves to the even
        // neighbour: for an int field 2.5 gives 2 and 3.5 gives 4. A value out of the type's range
        // throws OverflowException.
        if (type.IsPrimitive || type == typeof(decimal))
            return e.ValueKind == JsonValueKind.Number ? Convert.ChangeType(e.GetDouble(), type, CultureInfo.InvariantCulture) : Activator.CreateInstance(type);
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array)
                return Array.CreateInstance(elementType, 0);
            var array = Array.CreateInstance(elementType, e.GetArrayLength());
            var i = 0;
            foreach (var item in e.EnumerateArray())
                array.SetValue(ReadValue(item, elementType), i++);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in e.EnumerateArray())
                    list.Add(ReadValue(item, elementType));
            }
            return list;
        }
        // The id that WriteValue stores is not resolved on reading, so a reference field named in
        // the JSON is set to null.
        if (typeof(OstrikObject).IsAssignableFrom(type))
            return null;
        var obj = Activator.CreateInstance(type)!;
        // A struct is boxed in obj; ReadInto sets the fields inside that box and returns the same
        // box, so the changes are kept.
        if (e.ValueKind == JsonValueKind.Object)
            obj = ReadInto(e, obj);
        return obj;
    }

    private static object ReadInto(JsonElement e, object target)
    {
        if (e.ValueKind != JsonValueKind.Object)
            return target;
        // The loop runs over the type's fields and not the JSON members, which is why unknown
        // members are passed over. If a member is repeated, TryGetProperty finds the last one.
        foreach (var f in SerializedFields.Of(target.GetType()))
        {
            if (e.TryGetProperty(f.Name, out var member))
                f.SetValue(target, ReadValue(member, f.FieldType));
        }
        return target;
    }
}
