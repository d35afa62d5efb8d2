using System;

namespace Tolva.Modules.RapidJson;

/// <summary>
/// The C module's parse error texts ("Invalid value. (3)": the reason and the byte offset), found again
/// from where the reader stopped: the reader fails inside the token after its last good one, so one token
/// with the separators before it is all that has to be looked at.
/// </summary>
internal static class JsonParseError
{
    /// <summary>What the text may hold after the reader's last good token.</summary>
    internal enum Expect
    {
        Value,
        ValueOrEndArray,
        NameOrEndObject,
        CommaOrEndArray,
        CommaOrEndObject,
        End,
    }

    internal static string Describe(ReadOnlySpan<byte> s, int pos, Expect expect)
    {
        var (reason, offset) = Find(s, pos, expect);
        return reason + " (" + offset.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
    }

    private static (string, int) Find(ReadOnlySpan<byte> s, int p, Expect expect)
    {
        p = SkipSpace(s, p);
        switch (expect)
        {
            case Expect.End:
                return p >= s.Length ? ("Unspecific syntax error.", p) : ("The document root must not be followed by other values.", p);
            case Expect.ValueOrEndArray when p < s.Length && s[p] == ']':
            case Expect.NameOrEndObject when p < s.Length && s[p] == '}':
                return ("Unspecific syntax error.", p);
            case Expect.NameOrEndObject:
                return Member(s, p);
            case Expect.CommaOrEndArray:
            case Expect.CommaOrEndObject:
                var array = expect == Expect.CommaOrEndArray;
                if (p >= s.Length || s[p] != ',')
                    return (array ? "Missing a comma or ']' after an array element." : "Missing a comma or '}' after an object member.", p);
                p = SkipSpace(s, p + 1);
                return array ? Value(s, p) : Member(s, p);
            default:
                if (p >= s.Length && expect == Expect.Value && SkipSpace(s, 0) >= s.Length)
                    return ("The document is empty.", p);
                return Value(s, p);
        }
    }

    private static (string, int) Member(ReadOnlySpan<byte> s, int p)
    {
        if (p >= s.Length || s[p] != '"')
            return ("Missing a name for object member.", p);
        var (error, end) = String(s, p);
        if (error is not null)
            return (error, end);
        p = SkipSpace(s, end);
        if (p >= s.Length || s[p] != ':')
            return ("Missing a colon after a name of object member.", p);
        return Value(s, SkipSpace(s, p + 1));
    }

    private static (string, int) Value(ReadOnlySpan<byte> s, int p)
    {
        if (p >= s.Length)
            return ("Invalid value.", p);
        switch (s[p])
        {
            case (byte)'"':
                return String(s, p) is ({ } error, var at) ? (error, at) : ("Unspecific syntax error.", p);
            case (byte)'t':
                return Literal(s, p, "true"u8);
            case (byte)'f':
                return Literal(s, p, "false"u8);
            case (byte)'n':
                return Literal(s, p, "null"u8);
            case (byte)'-':
            case >= (byte)'0' and <= (byte)'9':
                return Number(s, p);
            default:
                return ("Invalid value.", p);
        }
    }

    private static (string, int) Literal(ReadOnlySpan<byte> s, int p, ReadOnlySpan<byte> word)
    {
        for (var i = 0; i < word.Length; i++)
        {
            if (p + i >= s.Length || s[p + i] != word[i])
                return ("Invalid value.", p + i);
        }
        return ("Unspecific syntax error.", p + word.Length);
    }

    private static (string, int) Number(ReadOnlySpan<byte> s, int p)
    {
        if (s[p] == '-')
            p++;
        if (p >= s.Length || !IsDigit(s[p]))
            return ("Invalid value.", p);
        while (p < s.Length && IsDigit(s[p]))
            p++;
        if (p < s.Length && s[p] == '.')
        {
            p++;
            if (p >= s.Length || !IsDigit(s[p]))
                return ("Miss fraction part in number.", p);
            while (p < s.Length && IsDigit(s[p]))
                p++;
        }
        if (p < s.Length && s[p] is (byte)'e' or (byte)'E')
        {
            p++;
            if (p < s.Length && s[p] is (byte)'+' or (byte)'-')
                p++;
            if (p >= s.Length || !IsDigit(s[p]))
                return ("Miss exponent in number.", p);
        }
        return ("Number too big to be stored in double.", p);
    }

    /// <summary>The error in the string starting at <paramref name="p"/>, or null and the offset after it.</summary>
    private static (string?, int) String(ReadOnlySpan<byte> s, int p)
    {
        p++;
        while (true)
        {
            if (p >= s.Length)
                return ("Missing a closing quotation mark in string.", p);
            var b = s[p];
            if (b == '"')
                return (null, p + 1);
            if (b < 0x20)
                return (b == 0 ? "Missing a closing quotation mark in string." : "Invalid encoding in string.", p);
            if (b == '\\')
            {
                if (p + 1 >= s.Length)
                    return ("Missing a closing quotation mark in string.", p + 1);
                var c = s[p + 1];
                if (c == 'u')
                {
                    if (!Hex4(s, p + 2, out var unit))
                        return ("Incorrect hex digit after \\u escape in string.", p + 2);
                    p += 6;
                    if (unit is >= 0xD800 and <= 0xDBFF)
                    {
                        if (p + 1 >= s.Length || s[p] != '\\' || s[p + 1] != 'u' || !Hex4(s, p + 2, out var low) || low is < 0xDC00 or > 0xDFFF)
                            return ("The surrogate pair in string is invalid.", p);
                        p += 6;
                    }
                    continue;
                }
                if ("\"\\/bfnrt"u8.IndexOf(c) < 0)
                    return ("Invalid escape character in string.", p + 1);
                p += 2;
                continue;
            }
            if (b >= 0x80)
            {
                var n = Utf8Length(s[p..]);
                if (n == 0)
                    return ("Invalid encoding in string.", p);
                p += n;
                continue;
            }
            p++;
        }
    }

    private static int Utf8Length(ReadOnlySpan<byte> s) =>
        System.Text.Rune.DecodeFromUtf8(s, out _, out var n) == System.Buffers.OperationStatus.Done ? n : 0;

    private static bool Hex4(ReadOnlySpan<byte> s, int p, out int value)
    {
        value = 0;
        if (p + 4 > s.Length)
            return false;
        for (var i = 0; i < 4; i++)
        {
            var c = s[p + i];
            var d = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (d < 0)
                return false;
            value = (value << 4) | d;
        }
        return true;
    }

    private static bool IsDigit(byte b) => b is >= (byte)'0' and <= (byte)'9';

    private static int SkipSpace(ReadOnlySpan<byte> s, int p)
    {
        while (p < s.Length && s[p] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            p++;
        return p;
    }
}
