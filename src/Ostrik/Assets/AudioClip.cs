using System;
using System.Buffers.Binary;

namespace Ostrik;

/// <summary>A sound in memory: 16-bit PCM samples with their channel count and rate, read from WAV files.</summary>
public sealed class AudioClip : OstrikObject
{
    private readonly short[] _samples;

    private AudioClip(string name, short[] samples, int channels, int frequency)
    {
        this.name = name;
        _samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }

    /// <summary>The file the clip plays from, when it is one that a backend streams or loads itself (OGG, MP3, WAV).</summary>
    public string? path { get; private set; }

    /// <summary>True for clips meant to stream (background music) rather than load whole.</summary>
    public bool streaming { get; set; }

    /// <summary>A clip that plays a sound file; its samples stay in the file (length 0 here) and the backend reads it.</summary>
    public static AudioClip FromFile(string filePath, bool stream = false)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        return new AudioClip(System.IO.Path.GetFileNameWithoutExtension(filePath), Array.Empty<short>(), 2, 44100) { path = filePath, streaming = stream };
    }

    public int frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int samples => channels == 0 ? 0 : _samples.Length / channels;

    public float length => frequency == 0 ? 0f : (float)samples / frequency;

    /// <summary>Interleaved 16-bit samples. Callers must not change the array.</summary>
    public short[] GetSampleData() => _samples;

    public static AudioClip Create(string name, short[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel and a positive rate.");
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>Reads a RIFF/WAVE file with 16-bit PCM samples; throws with the reason when it cannot.</summary>
    public static AudioClip FromWav(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var span = data.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException($"{name}: not a WAV file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 4)..]);
            var bodyStart = pos + 8;
            if (size < 0 || bodyStart + (long)size > span.Length)
                throw new FormatException($"{name}: truncated WAV chunk");
            var body = span.Slice(bodyStart, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format != 1 || bits != 16 || channels <= 0 || rate <= 0)
                    throw new FormatException($"{name}: only 16-bit PCM WAV files are read (format {format}, {bits} bits)");
                var samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                return new AudioClip(name, samples, channels, rate);
            }
            pos = bodyStart + size + (size & 1);
        }
        throw new FormatException($"{name}: WAV file without sample data");
    }

    /// <summary>Writes the clip as a 16-bit PCM WAV file.</summary>
    public byte[] EncodeToWav()
    {
        var dataBytes = _samples.Length * 2;
        var result = new byte[44 + dataBytes];
        var s = result.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < _samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], _samples[i]);
        return result;
    }
}
