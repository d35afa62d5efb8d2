/*
 * Walks a JSON text by recursive descent and reports its first fault as a reason and a byte
 * offset. Describe starts at the root; Value picks a method by the first byte, and Object and
 * Array call Value again for what they hold. The only state is the offset and the nesting depth,
 * both passed as arguments. A fault is thrown as a private exception, which unwinds the nested
 * calls and becomes text in Describe.
 */
using System;
using System.Globalization;

namespace Tolva.Modules.RapidJson;

/// <summary>
/// The C module's parse error texts ("Invalid value. (3)": the reason and the byte offset). System.Text.Json
/// only says that a text is bad; when it does, this scan of the text, which follows the C module's parser
/// step by step, finds the first fault the way that parser reports it.
/// </summary>
internal static class JsonParseError
{
    /// <summary>
    /// Carries the reason as the exception message, so a fault at any depth gets to Describe
    /// without each method having to pass back a failure.
    /// </summary>
    private sealed class Fault(string reason, int offset) : Exception(reason)
    {
        public int Offset { get; } = offset;
    }

    /// <summary>The text of the first fault in <paramref name="s"/>; "Unspecific syntax error." when the scan finds none.</summary>
    internal static string Describe(ReadOnlySpan<byte> s)
    {
        try
        {
            var p = SkipSpace(s, 0);
            // A text of nothing but white space also ends here, with its length as the offset.
            if (p >= s.Length)
                throw new Fault("The document is empty.", p);
            // For "1 2" Value returns 1 and the space moves p to 2, which is short of the length
            // 3, so the root fault is reported at 2.
            p = SkipSpace(s, Value(s, p, 0));
            if (p < s.Length)
                throw new Fault("The document root must not be followed by other values.", p);
            return Format("Unspecific syntax error.", 0);
        }
        catch (Fault f)
        {
            return Format(f.Message, f.Offset);
        }
    }

    internal static string Format(string reason, long offset) => reason + " (" + offset.ToString(CultureInfo.InvariantCulture) + ")";

    // Each step returns the offset after what it read.
    private static int Value(ReadOnlySpan<byte> s, int p, int depth)
    {
        // Reached when the text stops where a value is due: "[1," faults at 3.
        if (p >= s.Length)
            throw new Fault("Invalid value.", p);
        // Only containers add to the depth. A byte that starts no known value goes to Number,
        // which rejects it as an invalid value at that offset.
        return s[p] switch
        {
            (byte)'n' => Literal(s, p, "null"u8),
            (byte)'t' => Literal(s, p, "true"u8),
            (byte)'f' => Literal(s, p, "false"u8),
            (byte)'"' => String(s, p),
            (byte)'{' => Object(s, p, depth + 1),
            (byte)'[' => Array(s, p, depth + 1),
            _ => Number(s, p),
        };
    }

    private static int Object(ReadOnlySpan<byte> s, int p, int depth)
    {
        CheckDepth(depth, p);
        p = SkipSpace(s, p + 1);
        // An object may close without a name only here. After a comma the loop insists on a quote,
        // so {"a":1,} faults at 7, on the brace.
        if (p < s.Length && s[p] == '}')
            return p + 1;
        while (true)
        {
            if (p >= s.Length || s[p] != '"')
                throw new Fault("Missing a name for object member.", p);
            p = SkipSpace(s, String(s, p));
            if (p >= s.Length || s[p] != ':')
                throw new Fault("Missing a colon after a name of object member.", p);
            p = SkipSpace(s, Value(s, SkipSpace(s, p + 1), depth));
            if (p < s.Length && s[p] == ',')
                p = SkipSpace(s, p + 1);
            else if (p < s.Length && s[p] == '}')
                return p + 1;
            else
                throw new Fault("Missing a comma or '}' after an object member.", p);
        }
    }

    private static int Array(ReadOnlySpan<byte> s, int p, int depth)
    {
        CheckDepth(depth, p);
        p = SkipSpace(s, p + 1);
        if (p < s.Length && s[p] == ']')
            return p + 1;
        while (true)
        {
            // No check for a closing bracket follows a comma, so in "[1,]" Value meets the bracket
            // and reports an invalid value at 3.
            p = SkipSpace(s, Value(s, p, depth));
            if (p < s.Length && s[p] == ',')
                p = SkipSpace(s, p + 1);
            else if (p < s.Length && s[p] == ']')
                return p + 1;
            else
                throw new Fault("Missing a comma or ']' after an array element.", p);
        }
    }

    // Deeper than the reader goes: the C module has no such limit, so this is ours.
    private static void CheckDepth(int depth, int p)
    {
        // A thousand nested containers pass and the next one faults at its opening bracket. This
        // also bounds how deep the scan itself recurses.
        if (depth > 1000)
            throw new Fault("Terminate parsing due to Handler error.", p);
    }

    private static int Literal(ReadOnlySpan<byte> s, int p, ReadOnlySpan<byte> word)
    {
        for (var i = 0; i < word.Length; i++)
        {
            // The offset is that of the first byte that differs: "nxll" faults at 1, and "nul" at
            // 3, the end of the text. Bytes after the word are left to the caller.
            if (p + i >= s.Length || s[p + i] != word[i])
                throw new Fault("Invalid value.", p + i);
        }
        return p + word.Length;
    }

    private static int Number(ReadOnlySpan<byte> s, int p)
    {
        // Value has already checked that p is inside the text, so this read needs no bounds test;
        // after the sign one is needed.
        if (s[p] == '-')
            p++;
        if (p >= s.Length || !IsDigit(s[p]))
            throw new Fault("Invalid value.", p);
        // A leading zero is the whole integer part. For "01" the method returns 1 and the caller
        // faults on the second digit.
        if (s[p] == '0')
            p++;
        else
            p = Digits(s, p);
        if (p < s.Length && s[p] == '.')
        {
            // The offset is the one after the point, so "1." faults at 2.
            if (p + 1 >= s.Length || !IsDigit(s[p + 1]))
                throw new Fault("Miss fraction part in number.", p + 1);
            p = Digits(s, p + 1);
        }
        if (p < s.Length && s[p] is (byte)'e' or (byte)'E')
        {
            p++;
            if (p < s.Length && s[p] is (byte)'+' or (byte)'-')
                p++;
            if (p >= s.Length || !IsDigit(s[p]))
                throw new Fault("Miss exponent in number.", p);
            p = Digits(s, p);
        }
        return p;
    }

    private static int Digits(ReadOnlySpan<byte> s, int p)
    {
        while (p < s.Length && IsDigit(s[p]))
            p++;
        return p;
    }

    // Escape faults are reported at their backslash, as the C module does.
    private static int String(ReadOnlySpan<byte> s, int p)
    {
        p++;
        while (true)
        {
            if (p >= s.Length)
                throw new Fault("Missing a closing quotation mark in string.", p);
            var b = s[p];
            if (b == '"')
                return p + 1;
            if (b == '\\')
            {
                var escape = p;
                // A backslash that ends the text reads as a zero byte, which is no known escape,
                // and so faults as an invalid one.
                var e = p + 1 < s.Length ? s[p + 1] : (byte)0;
                if ("\"\\/bfnrt"u8.IndexOf(e) >= 0)
                {
                    p += 2;
                    continue;
                }
                if (e != 'u')
                    throw new Fault("Invalid escape character in string.", escape);
                var unit = Hex4(s, p + 2, escape);
                p += 6;
                if (unit is >= 0xD800 and <= 0xDBFF)
                {
                    if (p + 1 >= s.Length || s[p] != '\\' || s[p + 1] != 'u')
                        throw new Fault("The surrogate pair in string is invalid.", escape);
                    var low = Hex4(s, p + 2, escape);
                    if (low is < 0xDC00 or > 0xDFFF)
                        throw new Fault("The surrogate pair in string is invalid.", escape);
                    p += 6;
                }
                continue;
            }
            // A raw zero byte counts as the end of the text, hence the missing quote; other
            // control characters are reported as bad encoding.
            if (b < 0x20)
                throw new Fault(b == 0 ? "Missing a closing quotation mark in string." : "Invalid encoding in string.", p);
            if (b >= 0x80)
            {
                // Our reader wants UTF-8 inside strings.
                if (System.Text.Rune.DecodeFromUtf8(s[p..], out _, out var n) != System.Buffers.OperationStatus.Done)
                    throw new Fault("Invalid encoding in string.", p);
                p += n;
                continue;
            }
            p++;
        }
    }

    /// <summary>
    /// Reads four hex digits at p, high digit first: "00E9" gives 0, 0, 14, then 233. Positions
    /// past the end read as zero, which is no hex digit, so a cut-off escape faults as well.
    /// </summary>
    private static int Hex4(ReadOnlySpan<byte> s, int p, int escape)
    {
        var value = 0;
        for (var i = 0; i < 4; i++)
        {
            var c = p + i < s.Length ? s[p + i] : (byte)0;
            var d = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => throw new Fault("Incorrect hex digit after \\u escape in string.", escape),
            };
            value = (value << 4) | d;
        }
        return value;
    }

    private static bool IsDigit(byte b) => b is >= (byte)'0' and <= (byte)'9';

    /// <summary>
    /// May return the length of the text, so callers test the bounds before they read the next
    /// byte.
    /// </summary>
    private static int SkipSpace(ReadOnlySpan<byte> s, int p)
    {
        while (p < s.Length && s[p] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            p++;
        return p;
    }
}
