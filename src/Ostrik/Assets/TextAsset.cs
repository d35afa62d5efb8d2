using System;
using System.Text;

namespace Ostrik;

/// <summary>A text or binary file loaded as an asset (scripts, JSON, raw bytes).</summary>
public class TextAsset : OstrikObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes)
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string text)
    {
        _text = text ?? throw new ArgumentNullException(nameof(text));
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    public byte[] bytes => _bytes;

    public string text => _text ??= Encoding.UTF8.GetString(_bytes);

    public long dataSize => _bytes.LongLength;

    public override string ToString() => text;
}
