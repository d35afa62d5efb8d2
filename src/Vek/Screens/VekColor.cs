using System.Globalization;

namespace Vek.Screens;

/// <summary>An 8-bit RGBA colour of the SDK's screens.</summary>
public readonly record struct VekColor(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>From 0xRRGGBB, fully opaque.</summary>
    public static VekColor Rgb(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>From 0xRRGGBBAA.</summary>
    public static VekColor Rgba(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public VekColor WithAlpha(byte alpha) => this with { A = alpha };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");
}
