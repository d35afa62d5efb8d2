using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;

namespace Ostrik.Addressables;

/// <summary>
/// A bundle file: a zip archive of entries named by asset path. The archive is read into memory by entry
/// name; nothing from it is written to disk, and an archive with an entry name that could leave a folder
/// ("../", an absolute path, a drive or a backslash) is refused whole.
/// </summary>
public sealed class ContentBundle : IBundleResource
{
    /// <summary>Bound on the unpacked size of one bundle, against archives that inflate without end.</summary>
    public const long MaxUnpackedBytes = 1L << 30;

    private readonly Dictionary<string, byte[]> _entries;

    private ContentBundle(string name, Dictionary<string, byte[]> entries)
    {
        BundleName = name;
        _entries = entries;
    }

    public string BundleName { get; }

    public IReadOnlyCollection<string> EntryNames => _entries.Keys;

    public bool HasEntry(string entryName) => _entries.ContainsKey(entryName);

    public byte[]? ReadEntry(string entryName) => _entries.GetValueOrDefault(entryName);

    /// <summary>True for a relative path of plain segments separated by "/".</summary>
    public static bool IsSafeEntryName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024 || name[0] == '/' || name.Contains('\\', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal))
            return false;
        foreach (var c in name)
        {
            if (char.IsControl(c))
                return false;
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        }
        return true;
    }

    /// <summary>Unpacks an archive; throws <see cref="InvalidDataException"/> naming the problem when it is refused.</summary>
    public static ContentBundle Open(byte[] data, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(data);
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        long total = 0;
        using var stream = new MemoryStream(data, writable: false);
        using var archive = new ZipArchive(stream, ZipArchiveMode.Read);
        foreach (var entry in archive.Entries)
        {
            var name = entry.FullName;
            if (name.EndsWith('/') && entry.Length == 0)
                continue;
            if (!IsSafeEntryName(name))
                throw new InvalidDataException($"bundle {bundleName} has an entry named '{name}', which is not a plain relative path; the bundle is refused");
            if (entry.Length < 0 || entry.Length > MaxUnpackedBytes || (total += entry.Length) > MaxUnpackedBytes)
                throw new InvalidDataException($"bundle {bundleName} unpacks to more than {MaxUnpackedBytes} bytes; the bundle is refused");
            if (!entries.TryAdd(name, Read(entry, bundleName)))
                throw new InvalidDataException($"bundle {bundleName} has two entries named '{name}'; the bundle is refused");
        }
        return new ContentBundle(bundleName, entries);
    }

    private static byte[] Read(ZipArchiveEntry entry, string bundleName)
    {
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        var read = 0;
        while (read < bytes.Length)
        {
            var n = s.Read(bytes, read, bytes.Length - read);
            if (n == 0)
                break;
            read += n;
        }
        if (read != bytes.Length || s.ReadByte() >= 0)
            throw new InvalidDataException($"bundle {bundleName}: entry '{entry.FullName}' does not have its stated size; the bundle is refused");
        return bytes;
    }

    /// <summary>
    /// Writes entries as a bundle archive. The same entries give the same bytes: names sorted, fixed time
    /// stamps, fixed compression level.
    /// </summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var sorted = new List<KeyValuePair<string, byte[]>>(entries);
        sorted.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in sorted)
            {
                if (!IsSafeEntryName(name))
                    throw new ArgumentException($"'{name}' is not a plain relative entry name.", nameof(entries));
                var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return output.ToArray();
    }
}
