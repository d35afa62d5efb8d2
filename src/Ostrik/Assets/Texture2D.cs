using System;

namespace Ostrik;

public enum TextureFormat
{
    RGBA32 = 4,
}

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>
/// An image in memory, RGBA with 8 bits per channel, rows from the bottom up (pixel (0, 0) is the bottom left,
/// as texture coordinates run). The render backend uploads it when it first draws it and again after
/// <see cref="Apply"/>.
/// </summary>
public class Texture2D : OstrikObject
{
    private byte[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1 by 1 pixel.");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    public Texture2D()
        : this(1, 1)
    {
    }

    public int width { get; private set; }

    public int height { get; private set; }

    public TextureFormat format => TextureFormat.RGBA32;

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Counts <see cref="Apply"/> and <see cref="LoadImage"/> calls, so a backend can tell when to upload again.</summary>
    public int contentVersion { get; private set; }

    /// <summary>The raw pixels, 4 bytes per pixel, bottom row first. Call <see cref="Apply"/> after changing them.</summary>
    public byte[] GetRawTextureData() => _pixels;

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var i = (y * width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            return;
        Color32 c = color;
        var i = (y * width + x) * 4;
        _pixels[i] = c.r;
        _pixels[i + 1] = c.g;
        _pixels[i + 2] = c.b;
        _pixels[i + 3] = c.a;
    }

    public void Apply() => contentVersion++;

    /// <summary>Replaces size and pixels with a decoded PNG image; false (texture unchanged) when the data is not a PNG this decoder reads.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!PngCodec.TryDecode(data, out var w, out var h, out var rgba, out _))
            return false;
        width = w;
        height = h;
        _pixels = rgba;
        contentVersion++;
        return true;
    }

    /// <summary>Decodes a PNG image into a new texture, or throws with the reason it could not be read.</summary>
    public static Texture2D FromPng(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!PngCodec.TryDecode(data, out var w, out var h, out var rgba, out var error))
            throw new FormatException($"{name}: {error}");
        var texture = new Texture2D(w, h) { name = name };
        texture._pixels = rgba;
        return texture;
    }

    /// <summary>The image as PNG bytes (RGBA, 8 bits per channel).</summary>
    public byte[] EncodeToPNG() => PngCodec.Encode(width, height, _pixels);
}
