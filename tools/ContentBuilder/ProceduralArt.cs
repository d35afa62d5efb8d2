using System;
using System.Globalization;
using System.Linq;
using System.Text.Json.Nodes;
using Ostrik;

namespace TownHost.ContentBuilder;

/// <summary>
/// Images and sounds drawn by the builder from a few numbers in the address table, so the sample content
/// needs no binary files: <c>"image": { "width": 64, "height": 64, "fill": "#88CC55", "border": "#335522", "checker": 8, "alt": "#77BB44" }</c>
/// <c>"tone": { "frequency": 440, "seconds": 0.25, "volume": 0.5 }</c>, and a loop of music,
/// <c>"melody": { "bpm": 96, "volume": 0.3, "notes": [72, 0, 76, ...], "bass": [48, 55, ...] }</c>: MIDI note numbers
/// of one beat each (0 rests), the bass one note a bar of four beats, soft plucked voices that end where the loop
/// starts again so it repeats without a click.
/// A round image with <c>"soft": 0.6</c> fades out over that outer share of its radius (a soft shadow or glow).
/// </summary>
public static class ProceduralArt
{
    public static byte[] Image(JsonObject settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var w = (int?)settings["width"] ?? 32;
        var h = (int?)settings["height"] ?? 32;
        if (w is <= 0 or > 4096 || h is <= 0 or > 4096)
            throw new FormatException("image sizes run from 1 to 4096");
        var fill = Parse((string?)settings["fill"] ?? "#FFFFFF");
        var alt = Parse((string?)settings["alt"] ?? (string?)settings["fill"] ?? "#FFFFFF");
        var border = settings["border"] is null ? (Color32?)null : Parse((string)settings["border"]!);
        var borderWidth = (int?)settings["borderWidth"] ?? 1;
        var checker = (int?)settings["checker"] ?? 0;
        var round = (bool?)settings["round"] ?? false;
        var soft = Math.Clamp((float?)settings["soft"] ?? 0f, 0f, 1f);
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = checker > 0 && ((x / checker) + (y / checker)) % 2 == 1 ? alt : fill;
                if (border is { } b && (x < borderWidth || y < borderWidth || x >= w - borderWidth || y >= h - borderWidth))
                    c = b;
                if (round)
                {
                    var dx = (x + 0.5f) / w - 0.5f;
                    var dy = (y + 0.5f) / h - 0.5f;
                    var r2 = dx * dx + dy * dy;
                    if (r2 > 0.25f)
                    {
                        c = new Color32(0, 0, 0, 0);
                    }
                    else if (soft > 0f)
                    {
                        var t = Math.Clamp((0.5f - MathF.Sqrt(r2)) / (0.5f * soft), 0f, 1f);
                        c.a = (byte)MathF.Round(c.a * t * t * (3f - 2f * t));
                    }
                }
                var i = (y * w + x) * 4;
                pixels[i] = c.r;
                pixels[i + 1] = c.g;
                pixels[i + 2] = c.b;
                pixels[i + 3] = c.a;
            }
        }
        return PngCodec.Encode(w, h, pixels);
    }

    public static byte[] Tone(JsonObject settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var frequency = (double?)settings["frequency"] ?? 440.0;
        var seconds = (double?)settings["seconds"] ?? 0.2;
        var volume = (double?)settings["volume"] ?? 0.5;
        const int rate = 22050;
        var n = (int)Math.Clamp(seconds * rate, 1, rate * 30);
        var samples = new short[n];
        for (var i = 0; i < n; i++)
        {
            // A short fade at both ends keeps the tone from clicking.
            var envelope = Math.Min(1.0, Math.Min(i, n - i) / (rate * 0.01));
            samples[i] = (short)(Math.Sin(2 * Math.PI * frequency * i / rate) * volume * envelope * short.MaxValue);
        }
        return AudioClip.Create("tone", samples, 1, rate).EncodeToWav();
    }

    public static byte[] Melody(JsonObject settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var bpm = (double?)settings["bpm"] ?? 96.0;
        var volume = (double?)settings["volume"] ?? 0.3;
        var notes = Notes(settings["notes"]);
        var bass = Notes(settings["bass"]);
        if (notes.Length == 0 || notes.Length > 512 || bpm is < 30 or > 300)
            throw new FormatException("a melody needs 1 to 512 notes and a tempo of 30 to 300 beats a minute");
        const int rate = 22050;
        var beat = (int)(rate * 60.0 / bpm);
        var n = beat * notes.Length;
        var mix = new double[n];
        for (var i = 0; i < notes.Length; i++)
            Pluck(mix, i * beat, beat, notes[i], 0.55);
        for (var i = 0; i < bass.Length && i * 4 < notes.Length; i++)
            Pluck(mix, i * 4 * beat, Math.Min(4 * beat, n - i * 4 * beat), bass[i], 0.45);
        var samples = new short[n];
        for (var i = 0; i < n; i++)
            samples[i] = (short)(Math.Clamp(mix[i] * volume, -1.0, 1.0) * short.MaxValue);
        return AudioClip.Create("melody", samples, 1, rate).EncodeToWav();
    }

    private static int[] Notes(JsonNode? node) =>
        node is JsonArray a ? a.Select(x => (int?)x ?? 0).ToArray() : Array.Empty<int>();

    // A note with a quick attack and an exponential fade, a little of the octave above for warmth.
    private static void Pluck(double[] mix, int start, int length, int midi, double gain)
    {
        if (midi <= 0)
            return;
        const int rate = 22050;
        var f = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
        for (var i = 0; i < length && start + i < mix.Length; i++)
        {
            var t = (double)i / rate;
            var envelope = Math.Min(1.0, i / (rate * 0.01)) * Math.Exp(-3.0 * t) * Math.Min(1.0, (length - i) / (rate * 0.02));
            mix[start + i] += gain * envelope * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t));
        }
    }

    private static Color32 Parse(string hex)
    {
        if (hex.Length is not (7 or 9) || hex[0] != '#' || !uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{hex}' is not a colour #RRGGBB or #RRGGBBAA");
        if (hex.Length == 7)
            v = (v << 8) | 0xFF;
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
