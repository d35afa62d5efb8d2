/*
 * Converts between JSON text and plain .NET values for the stub's requests and answers. Parse
 * drives a recursive Reader that moves a single cursor through the text, and Write walks a value
 * recursively, choosing the JSON form from its runtime type. Both pass down a depth that grows by
 * one per nesting level and fail beyond MaxDepth, so deep or cyclic data ends in an exception
 * instead of a stack overflow. Malformed text raises FormatException; a value too deep or too long
 * to write raises InvalidOperationException.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Vorpin.Stubs;

/// <summary>
/// The stub's JSON mapping. Objects read as string-keyed maps and arrays as lists; a number with a decimal
/// point is a double, any other number an int, a long when it does not fit, then an unsigned long.
/// Writing turns maps, lists, strings, numbers, booleans and null into JSON, and any other object into an
/// object of its public fields.
/// </summary>
public static class StubJson
{
    public static object? Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var reader = new Reader(json);
        reader.SkipSpace();
        var value = reader.ReadValue(0);
        reader.SkipSpace();
        // The text must hold exactly one value: "1 2" fails at position 2.
        if (!reader.AtEnd)
            throw reader.Error("unexpected text after the JSON value");
        return value;
    }

    public static string Write(object? value)
    {
        var sb = new StringBuilder(128);
        WriteValue(sb, value, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Appends to the caller's builder, so text already in it counts towards MaxWriteLength, and a
    /// failure leaves the part written so far.
    /// </summary>
    public static void Write(StringBuilder sb, object? value)
    {
        ArgumentNullException.ThrowIfNull(sb);
        WriteValue(sb, value, 0);
    }

    // Deep enough for the tree dump of any real hierarchy (two levels per generation).
    private const int MaxDepth = 256;

    /// <summary>
    /// Longest text written (32 Mi characters), far beyond any real answer; it stops a graph of objects whose fields
    /// share each other from being written out exponentially.
    /// </summary>
    public const int MaxWriteLength = 32 * 1024 * 1024;

    private static void WriteValue(StringBuilder sb, object? value, int depth)
    {
        // The outermost value has depth 0. An object that refers to itself is stopped here after
        // 256 levels.
        if (depth > MaxDepth)
            throw new InvalidOperationException("JSON value nested too deeply");
        // Tested at the start of every value, nested ones included, so a widely shared graph stops
        // soon after passing the limit.
        if (sb.Length > MaxWriteLength)
            throw new InvalidOperationException("JSON value too long");
        // The order of the cases matters: strings and maps are also IEnumerable, so they must be
        // matched before the list case or they would be written as arrays.
        switch (value)
        {
            case null:
                sb.Append("null");
                return;
            case string s:
                WriteString(sb, s);
                return;
            case bool b:
                sb.Append(b ? "true" : "false");
                return;
            // Written as a one-character string, and so read back as a string.
            case char c:
                WriteString(sb, c.ToString());
                return;
            case float f:
                WriteFloat(sb, f, float.IsFinite(f));
                return;
            case double d:
                WriteFloat(sb, d, double.IsFinite(d));
                return;
            case decimal m:
                sb.Append(m.ToString(CultureInfo.InvariantCulture));
                return;
            case Enum e:
                // Enums go out as their number, not their name, so a member with value 3 is
                // written as 3.
                sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                return;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                return;
            case IDictionary map:
                sb.Append('{');
                var first = true;
                foreach (DictionaryEntry entry in map)
                {
                    if (!first)
                        sb.Append(',');
                    first = false;
                    // JSON names are strings, so other keys are converted: the int key 5 becomes
                    // "5".
                    WriteString(sb, Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    sb.Append(':');
                    WriteValue(sb, entry.Value, depth + 1);
                }
                sb.Append('}');
                return;
            case IEnumerable list:
                sb.Append('[');
                var firstItem = true;
                foreach (var item in list)
                {
                    if (!firstItem)
                        sb.Append(',');
                    firstItem = false;
                    WriteValue(sb, item, depth + 1);
                }
                sb.Append(']');
                return;
            default:
                WriteRecord(sb, value, depth);
                return;
        }
    }

    /// <summary>
    /// Takes the number as IFormattable so that a float keeps its own short form: 0.1f is written
    /// as 0.1, where widening it to double first would give 0.10000000149011612.
    /// </summary>
    private static void WriteFloat(StringBuilder sb, IFormattable number, bool finite)
    {
        // JSON has no NaN or infinity; null is the one portable answer.
        if (!finite)
        {
            sb.Append("null");
            return;
        }
        // The "R" format reads back to the same value, but a whole number loses its point: 2.0 is
        // written as 2 and Parse returns it as an int.
        var text = number.ToString("R", CultureInfo.InvariantCulture);
        sb.Append(text);
    }

    private static void WriteRecord(StringBuilder sb, object value, int depth)
    {
        sb.Append('{');
        var first = true;
        // Only public instance fields count. Properties, constants and static fields are left out,
        // so an answer type must expose its data as fields or be turned into a map first, as
        // NormalizedRect.ToJson does. A type without such fields becomes {}.
        foreach (var f in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!first)
                sb.Append(',');
            first = false;
            WriteString(sb, f.Name);
            sb.Append(':');
            WriteValue(sb, f.GetValue(value), depth + 1);
        }
        sb.Append('}');
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20)
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// Each Read method starts with the cursor on the first character of its value and leaves it
    /// just after the last one; skipping space around values is the caller's job. The struct is
    /// mutable, so it has to be used through one variable, since a copy would move its own cursor.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<char> _text;
        private int _pos;

        public Reader(string text)
        {
            _text = text;
            _pos = 0;
        }

        public readonly bool AtEnd => _pos >= _text.Length;

        /// <summary>
        /// Builds the exception without throwing it, so that call sites can write throw and the
        /// compiler sees that the path ends. The position is the zero-based cursor.
        /// </summary>
        public readonly FormatException Error(string what) => new($"{what} at {_pos}");

        public void SkipSpace()
        {
            while (_pos < _text.Length && (_text[_pos] is ' ' or '\t' or '\n' or '\r'))
                _pos++;
        }

        public object? ReadValue(int depth)
        {
            if (depth > MaxDepth)
                throw Error("JSON nested too deeply");
            if (AtEnd)
                throw Error("unexpected end of JSON");
            var c = _text[_pos];
            // The first character alone decides the kind of value, so no branch ever needs to back
            // up.
            switch (c)
            {
                case '{':
                    return ReadObject(depth);
                case '[':
                    return ReadArray(depth);
                case '"':
                    return ReadString();
                case 't':
                    Expect("true");
                    return true;
                case 'f':
                    Expect("false");
                    return false;
                case 'n':
                    Expect("null");
                    return null;
                default:
                    if (c == '-' || char.IsAsciiDigit(c))
                        return ReadNumber();
                    throw Error($"unexpected character '{c}'");
            }
        }

        private void Expect(string word)
        {
            // Compares only the length of the word: in "truex" the x is left for the caller, which
            // rejects it.
            if (!_text[_pos..].StartsWith(word, StringComparison.Ordinal))
                throw Error($"expected {word}");
            _pos += word.Length;
        }

        private Dictionary<string, object?> ReadObject(int depth)
        {
            var map = new Dictionary<string, object?>(StringComparer.Ordinal);
            _pos++;
            SkipSpace();
            // Checked only before the first member. After a comma a name is required, so {"a":1,}
            // is an error.
            if (!AtEnd && _text[_pos] == '}')
            {
                _pos++;
                return map;
            }
            while (true)
            {
                SkipSpace();
                if (AtEnd || _text[_pos] != '"')
                    throw Error("expected a member name");
                var key = ReadString();
                SkipSpace();
                if (AtEnd || _text[_pos] != ':')
                    throw Error("expected ':'");
                _pos++;
                SkipSpace();
                // A repeated name overwrites the earlier one, so {"a":1,"a":2} yields 2. Names
                // differ by case, as the map compares ordinally.
                map[key] = ReadValue(depth + 1);
                SkipSpace();
                // The end has to be ruled out before the next character is read.
                if (AtEnd)
                    throw Error("unexpected end of object");
                if (_text[_pos] == ',')
                {
                    _pos++;
                    continue;
                }
                if (_text[_pos] == '}')
                {
                    _pos++;
                    return map;
                }
                throw Error("expected ',' or '}'");
            }
        }

        private List<object?> ReadArray(int depth)
        {
            var list = new List<object?>();
            _pos++;
            SkipSpace();
            // Handles the empty array only; in [1,] the bracket after the comma reaches ReadValue,
            // which rejects it.
            if (!AtEnd && _text[_pos] == ']')
            {
                _pos++;
                return list;
            }
            while (true)
            {
                SkipSpace();
                list.Add(ReadValue(depth + 1));
                SkipSpace();
                if (AtEnd)
                    throw Error("unexpected end of array");
                if (_text[_pos] == ',')
                {
                    _pos++;
                    continue;
                }
                if (_text[_pos] == ']')
                {
                    _pos++;
                    return list;
                }
                throw Error("expected ',' or ']'");
            }
        }

        private string ReadString()
        {
            // Steps over the opening quote, which the callers have already checked.
            _pos++;
            var sb = new StringBuilder();
            while (true)
            {
                if (AtEnd)
                    throw Error("unterminated string");
                var c = _text[_pos++];
                if (c == '"')
                    return sb.ToString();
                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }
                if (AtEnd)
                    throw Error("unterminated escape");
                var e = _text[_pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'u':
                        // The length test comes first, as slicing past the end would throw a
                        // different exception.
                        if (_pos + 4 > _text.Length
                            || !int.TryParse(_text.Slice(_pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code))
                            throw Error("bad \\u escape");
                        // Each escape gives one UTF-16 unit. A character beyond the basic plane
                        // comes as two escapes, and the two halves join up in the builder.
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    default:
                        throw Error($"bad escape '\\{e}'");
                }
            }
        }

        private object ReadNumber()
        {
            var start = _pos;
            // Collects every character a number could contain without checking their order; a
            // token such as 1-2 is taken whole and then refused by the parsers below.
            while (_pos < _text.Length && (_text[_pos] is '-' or '+' or '.' or 'e' or 'E' || char.IsAsciiDigit(_text[_pos])))
                _pos++;
            var token = _text[start.._pos];
            // The point decides the type, not the value: 5.0 gives a double and 5 an int.
            if (token.Contains('.'))
            {
                if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                    return d;
                throw Error($"invalid number {token.ToString()}");
            }
            // Tried from narrow to wide: 7 gives an int, 3000000000 a long and 9223372036854775808
            // an unsigned long. Commands therefore have to expect any of these types for a numeric
            // argument.
            if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                return i;
            if (long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                return l;
            if (ulong.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var ul))
                return ul;
            // Reached by a lone minus sign, for example, or by an integer too large even for an
            // unsigned long.
            throw new FormatException($"invalid integer string: {token.ToString()}");
        }
    }
}
