using System;
using System.Runtime.InteropServices;

namespace Ostrik;

/// <summary>
/// An image in memory, RGBA with 8 bits per channel, rows from the bottom up (pixel (0, 0) is the bottom left,
/// as texture coordinates run). The render backend uploads it when it first draws it and again after
/// <see cref="Apply()"/>.
/// </summary>
public class Texture2D : Texture
{
    private static Texture2D? s_white;
    private static Texture2D? s_black;
    private static Texture2D? s_missing;

    private byte[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1 by 1 pixel.");
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        wrapMode = TextureWrapMode.Clamp;
    }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
        : this(width, height)
    {
        mipChainRequested = mipChain;
    }

    public Texture2D()
        : this(1, 1)
    {
    }

    public override int width
    {
        get => _width;
        set => throw new InvalidOperationException("Use Reinitialize to change a texture's size.");
    }

    public override int height
    {
        get => _height;
        set => throw new InvalidOperationException("Use Reinitialize to change a texture's size.");
    }

    public TextureFormat format => TextureFormat.RGBA32;

    public bool mipChainRequested { get; }

    /// <summary>Counts <see cref="Apply()"/> and <see cref="LoadImage"/> calls, so a backend can tell when to upload again.</summary>
    public int contentVersion => updateCount;

    /// <summary>A 4 x 4 opaque white texture, shared.</summary>
    public static Texture2D whiteTexture => s_white is not null && IsAlive(s_white) ? s_white : s_white = Solid("white", new Color32(255, 255, 255, 255));

    public static Texture2D blackTexture => s_black is not null && IsAlive(s_black) ? s_black : s_black = Solid("black", new Color32(0, 0, 0, 255));

    /// <summary>The magenta and black checker drawn where a texture could not be found.</summary>
    public static Texture2D missingTexture => s_missing is not null && IsAlive(s_missing) ? s_missing : s_missing = Checker();

    private static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4) { name = name };
        MemoryMarshal.Cast<byte, Color32>(t._pixels.AsSpan()).Fill(c);
        t.Apply();
        return t;
    }

    private static Texture2D Checker()
    {
        var t = new Texture2D(8, 8) { name = "missing", filterMode = FilterMode.Point };
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
                t.SetPixel(x, y, ((x / 4) + (y / 4)) % 2 == 0 ? Color.magenta : Color.black);
        }
        t.Apply();
        return t;
    }

    /// <summary>The raw pixels, 4 bytes per pixel, bottom row first. Call <see cref="Apply()"/> after changing them.</summary>
    public byte[] GetRawTextureData() => _pixels;

    /// <summary>The pixels as colours, bottom row first; a view for backends, not kept across frames.</summary>
    public ReadOnlySpan<Color32> RawPixels => MemoryMarshal.Cast<byte, Color32>(_pixels);

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        var i = (y * _width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Bilinear sample at normalised coordinates (clamped).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = Mathf.Clamp01(u) * (_width - 1);
        var fy = Mathf.Clamp01(v) * (_height - 1);
        var x0 = (int)fx;
        var y0 = (int)fy;
        var x1 = Math.Min(x0 + 1, _width - 1);
        var y1 = Math.Min(y0 + 1, _height - 1);
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x1, y0), fx - x0);
        var top = Color.LerpUnclamped(GetPixel(x0, y1), GetPixel(x1, y1), fx - x0);
        return Color.LerpUnclamped(bottom, top, fy - y0);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            return;
        Color32 c = color;
        var i = (y * _width + x) * 4;
        _pixels[i] = c.r;
        _pixels[i + 1] = c.g;
        _pixels[i + 2] = c.b;
        _pixels[i + 3] = c.a;
    }

    public Color32[] GetPixels32() => RawPixels.ToArray();

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _width * _height)
            throw new ArgumentException($"SetPixels32 needs {_width * _height} pixels, got {colors.Length}.", nameof(colors));
        MemoryMarshal.AsBytes(colors.AsSpan()).CopyTo(_pixels);
    }

    public void Apply() => MarkUpdated();

    /// <summary>Sends the pixel edits to the renderer; the flags are kept for callers that pass them.</summary>
    public void Apply(bool updateMipmaps, bool makeNoLongerReadable = false) => MarkUpdated();

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public bool Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth < 1 || newHeight < 1)
            return false;
        _width = newWidth;
        _height = newHeight;
        _pixels = new byte[newWidth * newHeight * 4];
        return true;
    }

    /// <summary>Replaces size and pixels with a decoded PNG image; false (texture unchanged) when the data is not a PNG this decoder reads.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!PngCodec.TryDecode(data, out var w, out var h, out var rgba, out _))
            return false;
        _width = w;
        _height = h;
        _pixels = rgba;
        MarkUpdated();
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
    public byte[] EncodeToPNG() => PngCodec.Encode(_width, _height, _pixels);
}
