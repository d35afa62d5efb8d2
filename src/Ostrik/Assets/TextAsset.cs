using System;
using System.Text;

namespace Ostrik;

/// <summary>A loaded text or binary file. <see cref="bytes"/> is the file as it was; <see cref="text"/> decodes it as UTF-8.</summary>
public sealed class TextAsset : OstrikObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset()
        : this(Array.Empty<byte>())
    {
    }

    public TextAsset(string text)
    {
        _text = text ?? string.Empty;
        _bytes = Encoding.UTF8.GetBytes(_text);
    }

    public TextAsset(byte[] bytes)
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>The file's bytes. Callers must not change the array.</summary>
    public byte[] bytes => _bytes;

    public long dataSize => _bytes.LongLength;

    public string text => _text ??= DecodeUtf8(_bytes);

    // A leading byte-order mark is not part of the text.
    private static string DecodeUtf8(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => text;
}
