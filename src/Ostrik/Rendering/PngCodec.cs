/*
 * Converts between PNG bytes and Color32 arrays. TryDecode walks the chunks, gathers the
 * compressed data, inflates it, then undoes each row's filter with Unfilter and turns the bytes
 * into colours with ReadPixel. Encode goes the other way but writes one form only, 8-bit RGBA with
 * unfiltered rows, and frames its data through WriteChunk, which adds the checksum from Crc. Both
 * flip the rows, because PNG stores the top row first.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Ostrik;

/// <summary>
/// Reads and writes PNG images (8-bit grey, grey-alpha, RGB, RGBA and palettes of 1 to 8 bits, not interlaced).
/// Pixels are bottom row first, like <see cref="Texture2D"/>.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    // Decoded images larger than this are refused rather than trusted.
    private const int MaxPixels = 8192 * 8192;

    /// <summary>
    /// The size and pixels count only when this returns true; a later failure can leave the
    /// header's width and height set.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels, out string error)
    {
        width = height = 0;
        pixels = Array.Empty<Color32>();
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return false;
        }
        int bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            if (length < 0 || pos + 12 + length > data.Length)
            {
                error = "truncated chunk";
                return false;
            }
            var body = data.Slice(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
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
                // Only palette images use this; ReadPixel does not look at it for the other colour
                // types.
                paletteAlpha = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The IDAT chunks together hold a single zlib stream that may be split anywhere,
                // so they are joined before inflating.
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            // Steps over the body plus 12 bytes: length, type and CRC, 4 each. A chunk with a
            // 5-byte body takes 17.
            pos += 12 + length;
        }
        // Also catches a file without a header chunk, whose size is still 0. The product is taken
        // as a long so that it cannot overflow.
        if (width < 1 || height < 1 || (long)width * height > MaxPixels)
        {
            error = "bad image size";
            return false;
        }
        if (interlace != 0)
        {
            error = "interlaced images are not supported";
            return false;
        }
        // Samples per pixel for each colour type, with 0 for an unknown one. A palette image (3)
        // has one sample, the index.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        var depthOk = colorType == 3 ? bitDepth is 1 or 2 or 4 or 8 : bitDepth == 8;
        if (channels == 0 || !depthOk || (colorType == 3 && palette is null))
        {
            error = $"colour type {colorType} with {bitDepth} bits is not supported";
            return false;
        }
        var bitsPerPixel = channels * bitDepth;
        // Rounds up to whole bytes: 5 pixels of 2 bits are 10 bits, so the row takes 2 bytes.
        var stride = (width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the same sample of the pixel on the left. Filters work on bytes, so
        // pixels smaller than a byte use 1.
        var bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row has one byte in front of it that names its filter.
        var raw = new byte[(stride + 1) * height];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var read = 0;
            // A read may return less than asked for, so this goes on until the buffer is full or
            // the stream ends.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                    break;
                read += n;
            }
            if (read < raw.Length)
            {
                error = "image data is short";
                return false;
            }
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // then swap after each row, so prev holds the restored row above.
        var prev = new byte[stride];
        var line = new byte[stride];
        pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            if (!Unfilter(filter, line, prev, bpp))
            {
                error = $"bad filter {filter}";
                return false;
            }
            // With a height of 3, file row 0 goes to output row 2 and file row 2 to output row 0.
            var outRow = (height - 1 - y) * width;
            for (var x = 0; x < width; x++)
                pixels[outRow + x] = ReadPixel(line, x, colorType, bitDepth, palette, paletteAlpha);
            (prev, line) = (line, prev);
        }
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Restores a row in place; prev must already be restored. Sums wrap at 256, so 250 plus 10
    /// gives 4. Going left to right matters, since line[i - bpp] must be the finished value.
    /// </summary>
    private static bool Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                // The first pixel has no left neighbour and is stored as it is.
                for (var i = bpp; i < line.Length; i++)
                    line[i] += line[i - bpp];
                return true;
            case 2:
                for (var i = 0; i < line.Length; i++)
                    line[i] += prev[i];
                return true;
            case 3:
                // The two neighbours are added as ints, so 200 and 100 average to 150 without
                // wrapping first.
                for (var i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) / 2);
                return true;
            case 4:
                for (var i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks the neighbour closest to a + b - c, with ties going to a, then b. For
                    // a = 50, b = 60, c = 52 the estimate is 58, the distances are 8, 2 and 6, and
                    // b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    private static Color32 ReadPixel(byte[] line, int x, int colorType, int bitDepth, byte[]? palette, byte[]? paletteAlpha)
    {
        switch (colorType)
        {
            case 0:
                return new Color32(line[x], line[x], line[x], 255);
            case 2:
                return new Color32(line[x * 3], line[x * 3 + 1], line[x * 3 + 2], 255);
            case 4:
                return new Color32(line[x * 2], line[x * 2], line[x * 2], line[x * 2 + 1]);
            case 6:
                return new Color32(line[x * 4], line[x * 4 + 1], line[x * 4 + 2], line[x * 4 + 3]);
            default:
                var perByte = 8 / bitDepth;
                // Pixels fill a byte from its high bits down. With 2 bits and x = 5, the index is
                // in byte 1, shifted by 4 and masked with 3.
                var shift = 8 - bitDepth * (x % perByte + 1);
                var index = (line[x / perByte] >> shift) & ((1 << bitDepth) - 1);
                // An index past the end of the palette gives opaque black.
                if (palette is null || index * 3 + 2 >= palette.Length)
                    return new Color32(0, 0, 0, 255);
                // The alpha table may be shorter than the palette; the entries it leaves out are
                // opaque.
                var alpha = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                return new Color32(palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], alpha);
        }
    }

    /// <summary>Encodes RGBA pixels (bottom row first) as a PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        // Extra pixels are allowed and ignored.
        if (width < 1 || height < 1 || pixels.Length < width * height)
            throw new ArgumentException("The pixels do not match the size.", nameof(pixels));
        var raw = new byte[(width * 4 + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var src = (height - 1 - y) * width;
            var dst = y * (width * 4 + 1);
            // Filter 0, so the row's bytes follow unchanged.
            raw[dst++] = 0;
            for (var x = 0; x < width; x++)
            {
                var p = pixels[src + x];
                raw[dst++] = p.r;
                raw[dst++] = p.g;
                raw[dst++] = p.b;
                raw[dst++] = p.a;
            }
        }
        using var compressed = new MemoryStream();
        // Closing the compressor writes out its last bytes, so this must end before compressed is
        // read. leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw);
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // 8 bits per sample and colour type 6, RGBA. The zeros after it are the compression
        // method, filter method and no interlacing.
        header[8] = 8;
        header[9] = 6;
        header[10] = header[11] = header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);
        // The stream's buffer can be longer than its contents, so it is cut to the length written.
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        // The checksum covers type and body but not the length. It starts with all bits set and is
        // inverted at the end.
        var crc = Crc(0xFFFFFFFFu, type);
        crc = Crc(crc, body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>
    /// Takes and returns the running value, so several spans can be chained as if they were one.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the result of shifting byte n through eight steps of the reflected CRC-32
    /// polynomial, which lets Crc handle a whole byte per lookup.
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
}
