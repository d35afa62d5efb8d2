/*
 * Converts between PNG bytes and RGBA pixels in memory. TryDecode walks the chunks, gathers the
 * compressed data, inflates it, has Unfilter restore the bytes in place, then expands each colour
 * type to RGBA while flipping the rows. Encode goes the other way, always as 8-bit RGBA with
 * unfiltered rows, and frames its output through WriteChunk, which adds the checksum. The only
 * shared state is the signature and the CRC table, both filled once and then just read.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Ostrik;

/// <summary>
/// Reads and writes PNG images: 8-bit grey, grey with alpha, RGB, RGBA and palette images, not interlaced.
/// Pixels are handed out as RGBA, bottom row first (PNG stores the top row first).
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    // Bounds a decoded image to keep a bad file from asking for gigabytes.
    private const int MaxSide = 16384;

    /// <summary>
    /// Reports failure through the return value and error. On failure rgba is empty, but width and
    /// height may already hold values from the header, so test the result before using them.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            error = "not a PNG image";
            return false;
        }
        int colorType = -1, bitDepth = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        var pos = 8;
        // An empty chunk takes 12 bytes: length, type and checksum at 4 each. A shorter tail ends
        // the loop.
        while (pos + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // A length with its top bit set reads as negative. The 12L makes the sum a long, so a
            // length near int.MaxValue can't wrap round and pass the test.
            if (length < 0 || pos + 12L + length > data.Length)
            {
                error = "truncated chunk";
                return false;
            }
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13)
                {
                    error = "bad header";
                    return false;
                }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                paletteAlpha = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // Image data may be split over several chunks that form one zlib stream, so they
                // are joined before inflating.
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }
        // Also catches a missing header, since both sizes are then still 0. At the limit, 16384 x
        // 16384 x 4 is 1,073,741,824, so the int size arithmetic below can't overflow.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            error = "bad image size";
            return false;
        }
        if (bitDepth != 8 || interlace != 0)
        {
            error = $"unsupported PNG (bit depth {bitDepth}, interlace {interlace}); save it as 8-bit, not interlaced";
            return false;
        }
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        // Palette images need their colour table; without one the indices have no meaning.
        if (channels == 0 || (colorType == 3 && palette is null))
        {
            error = $"unsupported colour type {colorType}";
            return false;
        }
        // Bytes of pixel data per row. Each stored row has one more byte in front, its filter
        // type: 10 RGB pixels give a stride of 30 and 31 bytes in raw.
        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        try
        {
            // Writing left the position at the end; the inflater reads from the current position.
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var read = 0;
            // Read may return fewer bytes than asked for, so it repeats until raw is full or the
            // stream ends.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                    break;
                read += n;
            }
            if (read < raw.Length)
            {
                error = "image data is truncated";
                return false;
            }
        }
        catch (InvalidDataException e)
        {
            error = "image data is corrupt: " + e.Message;
            return false;
        }
        if (!Unfilter(raw, stride, channels, height))
        {
            error = "bad row filter";
            return false;
        }
        rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var src = y * (stride + 1) + 1;
            // PNG rows run top down; textures bottom up.
            var dst = (height - 1 - y) * width * 4;
            for (var x = 0; x < width; x++, dst += 4)
            {
                switch (colorType)
                {
                    case 0:
                        rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src + x];
                        rgba[dst + 3] = 255;
                        break;
                    case 2:
                        rgba[dst] = raw[src + x * 3];
                        rgba[dst + 1] = raw[src + x * 3 + 1];
                        rgba[dst + 2] = raw[src + x * 3 + 2];
                        rgba[dst + 3] = 255;
                        break;
                    case 3:
                        var index = raw[src + x];
                        // An index beyond the palette leaves the colour black: with 6 palette
                        // bytes, index 1 ends at byte 5 and fits, index 2 would need byte 8.
                        if (index * 3 + 2 < palette!.Length)
                        {
                            rgba[dst] = palette[index * 3];
                            rgba[dst + 1] = palette[index * 3 + 1];
                            rgba[dst + 2] = palette[index * 3 + 2];
                        }
                        // The alpha table may be shorter than the palette; entries past its end
                        // are opaque.
                        rgba[dst + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                    case 4:
                        rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src + x * 2];
                        rgba[dst + 3] = raw[src + x * 2 + 1];
                        break;
                    // Only colour type 6 gets here, as unknown types were rejected above.
                    default:
                        rgba[dst] = raw[src + x * 4];
                        rgba[dst + 1] = raw[src + x * 4 + 1];
                        rgba[dst + 2] = raw[src + x * 4 + 2];
                        rgba[dst + 3] = raw[src + x * 4 + 3];
                        break;
                }
            }
        }
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Undoes the row filters in place. Rows go top down and bytes left to right because each byte
    /// is rebuilt from neighbours that must already be restored.
    /// </summary>
    private static bool Unfilter(byte[] raw, int stride, int bpp, int height)
    {
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1);
            var prev = row - (stride + 1);
            var filter = raw[row];
            for (var i = 1; i <= stride; i++)
            {
                // Neighbours are left (a), above (b) and above left (c), with 0 outside the image.
                // Since i starts at 1, i <= bpp means the first pixel of the row.
                int a = i > bpp ? raw[row + i - bpp] : 0;
                int b = y > 0 ? raw[prev + i] : 0;
                int c = y > 0 && i > bpp ? raw[prev + i - bpp] : 0;
                // The byte casts wrap modulo 256, as the filters require. The average is taken in
                // int, so 200 and 100 give 150.
                raw[row + i] = filter switch
                {
                    0 => raw[row + i],
                    1 => (byte)(raw[row + i] + a),
                    2 => (byte)(raw[row + i] + b),
                    3 => (byte)(raw[row + i] + ((a + b) >> 1)),
                    4 => (byte)(raw[row + i] + Paeth(a, b, c)),
                    _ => raw[row + i],
                };
                if (filter > 4)
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c =
    /// 15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
            return a;
        return pb <= pc ? b : c;
    }

    /// <summary>Encodes RGBA pixels (bottom row first) as a PNG; the same pixels always give the same bytes.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < width * height * 4)
            throw new ArgumentException("Not enough pixel data.", nameof(rgba));
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = 6;
        header[10] = header[11] = header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);
        using (var compressed = new MemoryStream())
        {
            // Disposing the compressor writes out its final bytes, so it must close before
            // ToArray; leaveOpen keeps the buffer usable afterwards.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                var stride = width * 4;
                // Starts with the last row in memory, which is the top of the image. Each row is
                // preceded by filter byte 0, meaning unfiltered.
                for (var y = height - 1; y >= 0; y--)
                {
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            WriteChunk(output, "IDAT"u8, compressed.ToArray());
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(type);
        s.Write(body);
        // The checksum covers type and body but not the length, whose buffer is then reused to
        // write it.
        var crc = Crc32Append(type, body);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Precomputes the CRC-32 step for each byte value, so Crc32Append handles a byte per lookup
    /// instead of bit by bit.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// One running value passes through type and then body, giving the same result as if they were
    /// joined.
    /// </summary>
    private static uint Crc32Append(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in body)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
