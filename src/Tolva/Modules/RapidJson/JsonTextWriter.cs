/*
 * Builds JSON text by appending tokens to a byte array that grows as needed and is kept between
 * texts. A text starts with Reset; StartContainer and EndContainer must pair up, BeforeElement
 * precedes each array element, and Name precedes each member's value. The calls share the nesting
 * level and a flag per level, from which commas and line breaks follow. Call order is up to the
 * caller: nothing here checks that the tokens form valid JSON.
 */
using System;
using System.Globalization;

namespace Tolva.Modules.RapidJson;

/// <summary>
/// JSON text in the C module's form, into one reused buffer: strings copied byte for byte (only quotes,
/// backslashes and control characters escaped, so text that is not UTF-8 passes unchanged), doubles in the
/// shortest form that reads back exactly, pretty output indented by four spaces with ": " after names.
/// </summary>
internal sealed class JsonTextWriter
{
    private byte[] _buffer = new byte[256];
    private int _length;
    private bool _pretty;
    /// <summary>
    /// Counts the open containers and is also the index of the innermost one's flag in
    /// _hasElements.
    /// </summary>
    private int _level;

    // Per open container: whether a first element has been written.
    private bool[] _hasElements = new bool[16];

    /// <summary>
    /// A view of the live buffer: later writes may overwrite it or move on to a larger array, so
    /// use or copy it first.
    /// </summary>
    internal ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>
    /// The flags need no clearing, because StartContainer sets the one for each level it opens.
    /// </summary>
    internal void Reset(bool pretty)
    {
        _length = 0;
        _level = 0;
        _pretty = pretty;
    }

    internal void StartContainer(bool array)
    {
        Put(array ? (byte)'[' : (byte)'{');
        _level++;
        // The level is used as an index, so 16 flags serve levels 0 to 15 and the sixteenth nested
        // container doubles the array.
        if (_level >= _hasElements.Length)
            Array.Resize(ref _hasElements, _hasElements.Length * 2);
        // An earlier container at the same depth may have left this set, which would put a comma
        // before the first element.
        _hasElements[_level] = false;
    }

    internal void EndContainer(bool array)
    {
        // Read before the level drops, while the line break comes after it, so the closing bracket
        // lines up with the parent. An empty container stays on one line as [] or {}.
        var had = _hasElements[_level];
        _level--;
        if (_pretty && had)
            NewLine();
        Put(array ? (byte)']' : (byte)'}');
    }

    /// <summary>Before an array element or an object member's name.</summary>
    internal void BeforeElement()
    {
        // The comma is written ahead of the second and later elements, so no trailing one has to
        // be taken back.
        if (_hasElements[_level])
            Put((byte)',');
        _hasElements[_level] = true;
        if (_pretty)
            NewLine();
    }

    internal void Name(ReadOnlySpan<byte> name)
    {
        // Callers must not call BeforeElement for a member themselves, or the comma would be
        // doubled.
        BeforeElement();
        String(name);
        Put((byte)':');
        if (_pretty)
            Put((byte)' ');
    }

    internal void Null() => Raw("null"u8);

    internal void Boolean(bool b) => Raw(b ? "true"u8 : "false"u8);

    internal void Integer(long v)
    {
        // The longest value, -9223372036854775808, takes 20 bytes.
        Ensure(20);
        v.TryFormat(_buffer.AsSpan(_length), out var n, default, CultureInfo.InvariantCulture);
        _length += n;
    }

    /// <summary>A double as the C module writes it: integral values in the 64-bit range as integers.</summary>
    internal void Number(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d))
            throw new LuaException("error while encode double value.");
        // The upper bound is exclusive because 2^63 does not fit a long, while -2^63 does. So 3.0
        // gives 3, and 1e300, though integral, goes on to the shortest form.
        if (d == Math.Floor(d) && d >= -9223372036854775808.0 && d < 9223372036854775808.0)
        {
            Integer((long)d);
            return;
        }
        Ensure(32);
        Span<char> chars = stackalloc char[32];
        d.TryFormat(chars, out var n, "R", CultureInfo.InvariantCulture);
        _length += FormatShortest(chars[..n], _buffer.AsSpan(_length));
    }

    /// <summary>
    /// Lays out .NET's shortest round-trip digits the way the C module's writer does: plain up to 21 digits
    /// before the point ("100000000000000000000.0"), a leading "0.000" for exponents down to -6, otherwise
    /// "1.5e300" and "1e-7" (no "+", no leading zeros in the exponent).
    /// </summary>
    internal static int FormatShortest(ReadOnlySpan<char> r, Span<byte> output)
    {
        var o = 0;
        if (r[0] == '-')
        {
            output[o++] = (byte)'-';
            r = r[1..];
        }
        // The digits and exponent are gathered so that the value is digits × 10^exponent,
        // whichever notation the input uses.
        Span<byte> digits = stackalloc byte[24];
        var length = 0;
        var exponent = 0;
        var pointSeen = false;
        var e = r.IndexOfAny('E', 'e');
        var mantissa = e < 0 ? r : r[..e];
        foreach (var c in mantissa)
        {
            if (c == '.')
            {
                pointSeen = true;
                continue;
            }
            // Leading zeros are not kept, but after the point they still count: "0.00015" ends as
            // digits 15 with exponent -5.
            if (length == 0 && c == '0')
            {
                if (pointSeen)
                    exponent--;
                continue;
            }
            digits[length++] = (byte)c;
            if (pointSeen)
                exponent--;
        }
        if (e >= 0)
            exponent += int.Parse(r[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // Trailing zeros move into the exponent, so "100" becomes digit 1 with exponent 2.
        while (length > 1 && digits[length - 1] == '0')
        {
            length--;
            exponent++;
        }
        // Only zeros were read. The sign is already out, so "-0" gives "-0.0".
        if (length == 0)
        {
            "0.0"u8.CopyTo(output[o..]);
            return o + 3;
        }
        var k = exponent;
        // The place of the decimal point counted from the first digit: 12.5 has digits 125 and k =
        // -1, so kk is 2.
        var kk = length + k;
        if (k >= 0 && kk <= 21)
        {
            digits[..length].CopyTo(output[o..]);
            o += length;
            for (var i = 0; i < k; i++)
                output[o++] = (byte)'0';
            output[o++] = (byte)'.';
            output[o++] = (byte)'0';
        }
        else if (kk > 0 && kk <= 21)
        {
            // Here k is negative, so at least one digit is left to follow the point.
            digits[..kk].CopyTo(output[o..]);
            o += kk;
            output[o++] = (byte)'.';
            digits[kk..length].CopyTo(output[o..]);
            o += length - kk;
        }
        else if (kk > -6 && kk <= 0)
        {
            // 0.00015 has kk = -3, so three zeros go between the point and 15.
            output[o++] = (byte)'0';
            output[o++] = (byte)'.';
            for (var i = 0; i < -kk; i++)
                output[o++] = (byte)'0';
            digits[..length].CopyTo(output[o..]);
            o += length;
        }
        else
        {
            // One digit stands before the point, so the exponent is kk - 1: 1.5e300 has digits 15,
            // k = 299 and kk = 301.
            output[o++] = digits[0];
            if (length > 1)
            {
                output[o++] = (byte)'.';
                digits[1..length].CopyTo(output[o..]);
                o += length - 1;
            }
            output[o++] = (byte)'e';
            (kk - 1).TryFormat(output[o..], out var n, default, CultureInfo.InvariantCulture);
            o += n;
        }
        return o;
    }

    internal void String(ReadOnlySpan<byte> s)
    {
        // Enough for a string without escapes; longer output grows the buffer through Raw and Put.
        Ensure(s.Length + 2);
        Put((byte)'"');
        foreach (var b in s)
        {
            switch (b)
            {
                case (byte)'"':
                    Raw("\\\""u8);
                    break;
                case (byte)'\\':
                    Raw("\\\\"u8);
                    break;
                case (byte)'\b':
                    Raw("\\b"u8);
                    break;
                case (byte)'\f':
                    Raw("\\f"u8);
                    break;
                case (byte)'\n':
                    Raw("\\n"u8);
                    break;
                case (byte)'\r':
                    Raw("\\r"u8);
                    break;
                case (byte)'\t':
                    Raw("\\t"u8);
                    break;
                case < 0x20:
                    Raw("\\u00"u8);
                    Put((byte)"0123456789ABCDEF"[b >> 4]);
                    Put((byte)"0123456789ABCDEF"[b & 15]);
                    break;
                default:
                    Put(b);
                    break;
            }
        }
        Put((byte)'"');
    }

    private void NewLine()
    {
        // Reserves the whole line start at once, since the loop stores its spaces without further
        // checks.
        Ensure(1 + (_level * 4));
        Put((byte)'\n');
        for (var i = 0; i < _level * 4; i++)
            _buffer[_length++] = (byte)' ';
    }

    private void Raw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    private void Put(byte b)
    {
        Ensure(1);
        _buffer[_length++] = b;
    }

    private void Ensure(int n)
    {
        // At least doubling keeps the number of copies low over many small writes.
        if (_length + n > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
    }
}
