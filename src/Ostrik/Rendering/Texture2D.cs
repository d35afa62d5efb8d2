using System;

namespace Ostrik;

/// <summary>
/// An image in memory. Pixels are stored bottom row first, as texture coordinates (0, 0) are the bottom left;
/// changes made with SetPixel(s) reach the renderer after <see cref="Apply(bool, bool)"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private static Texture2D? s_white;
    private static Texture2D? s_black;
    private static Texture2D? s_missing;

    private Color32[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        _width = width;
        _height = height;
        format = textureFormat;
        mipChainRequested = mipChain;
        _pixels = new Color32[width * height];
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

    public TextureFormat format { get; private set; }

    public bool mipChainRequested { get; }

    /// <summary>True while pixel edits are waiting for <see cref="Apply(bool, bool)"/>.</summary>
    public bool hasPendingChanges { get; private set; }

    public bool isReadable { get; private set; } = true;

    /// <summary>A 4 x 4 opaque white texture, shared.</summary>
    public static Texture2D whiteTexture => s_white ??= Solid("white", new Color32(255, 255, 255, 255));

    public static Texture2D blackTexture => s_black ??= Solid("black", new Color32(0, 0, 0, 255));

    /// <summary>The magenta and black checker drawn where a texture could not be found.</summary>
    public static Texture2D missingTexture => s_missing ??= Checker();

    private static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4) { name = name };
        Array.Fill(t._pixels, c);
        t.Apply();
        return t;
    }

    private static Texture2D Checker()
    {
        var t = new Texture2D(8, 8) { name = "missing", filterMode = FilterMode.Point };
        var magenta = new Color32(255, 0, 255, 255);
        var black = new Color32(0, 0, 0, 255);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
                t._pixels[y * 8 + x] = ((x / 4) + (y / 4)) % 2 == 0 ? magenta : black;
        }
        t.Apply();
        return t;
    }

    /// <summary>The pixels, bottom row first. Read-only view for backends; do not keep it across frames.</summary>
    public ReadOnlySpan<Color32> RawPixels => _pixels;

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public Color32 GetPixel32(int x, int y) => _pixels[Index(x, y)];

    /// <summary>Bilinear sample at normalised coordinates (clamped).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = Mathf.Clamp01(u) * (_width - 1);
        var fy = Mathf.Clamp01(v) * (_height - 1);
        var x0 = (int)fx;
        var y0 = (int)fy;
        var x1 = Math.Min(x0 + 1, _width - 1);
        var y1 = Math.Min(y0 + 1, _height - 1);
        var tx = fx - x0;
        var ty = fy - y0;
        var bottom = Color.LerpUnclamped(_pixels[y0 * _width + x0], _pixels[y0 * _width + x1], tx);
        var top = Color.LerpUnclamped(_pixels[y1 * _width + x0], _pixels[y1 * _width + x1], tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    public void SetPixel(int x, int y, Color color)
    {
        _pixels[Index(x, y)] = color;
        hasPendingChanges = true;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (var i = 0; i < result.Length; i++)
            result[i] = _pixels[i];
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"SetPixels32 needs {_pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        colors.CopyTo(_pixels, 0);
        hasPendingChanges = true;
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"SetPixels needs {_pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        for (var i = 0; i < colors.Length; i++)
            _pixels[i] = colors[i];
        hasPendingChanges = true;
    }

    /// <summary>Sets a block of pixels (block bottom row first).</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (x < 0 || y < 0 || x + blockWidth > _width || y + blockHeight > _height || colors.Length < blockWidth * blockHeight)
            throw new ArgumentException("The pixel block does not fit the texture.", nameof(colors));
        for (var row = 0; row < blockHeight; row++)
        {
            for (var col = 0; col < blockWidth; col++)
                _pixels[(y + row) * _width + x + col] = colors[row * blockWidth + col];
        }
        hasPendingChanges = true;
    }

    /// <summary>Sends the pixel edits to the renderer; <paramref name="makeNoLongerReadable"/> is kept as a flag only.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        hasPendingChanges = false;
        if (makeNoLongerReadable)
            isReadable = false;
        MarkUpdated();
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public bool Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth < 1 || newHeight < 1)
            return false;
        _width = newWidth;
        _height = newHeight;
        _pixels = new Color32[newWidth * newHeight];
        hasPendingChanges = true;
        return true;
    }

    /// <summary>Replaces size and pixels with a PNG image; false (and the texture unchanged) when the bytes are not a PNG this reader supports.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!PngCodec.TryDecode(data, out var w, out var h, out var pixels, out _))
            return false;
        _width = w;
        _height = h;
        _pixels = pixels;
        format = TextureFormat.RGBA32;
        Apply();
        return true;
    }

    public byte[] EncodeToPNG() => PngCodec.Encode(_width, _height, _pixels);

    private int Index(int x, int y)
    {
        // Coordinates outside the texture wrap or clamp as the wrap mode says, as sampling would.
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % _width) + _width) % _width;
            y = ((y % _height) + _height) % _height;
        }
        else
        {
            x = Math.Clamp(x, 0, _width - 1);
            y = Math.Clamp(y, 0, _height - 1);
        }
        return y * _width + x;
    }
}
