using System;
using System.Buffers.Binary;

namespace Ostrik.AI;

/// <summary>
/// A baked navigation mesh: the Detour tile, the settings it was baked with and a hash of the geometry it was
/// baked from, so that a surface can refuse data baked from other geometry. Made by
/// <see cref="NavMeshSurface.BakeNavMeshData"/>; shipped scenes carry it as an asset that the content build
/// writes (<see cref="ToBytes"/>), read back with <see cref="FromBytes"/>.
/// </summary>
public sealed class NavMeshData : OstrikObject
{
    /// <summary>The asset type name of navigation data in address tables and catalogues.</summary>
    public const string AssetTypeName = "NavMeshData";

    /// <summary>The file extension the content build gives navigation data.</summary>
    public const string FileExtension = ".navmesh";

    private const int FormatVersion = 1;
    private const int HashSize = 32;
    private const int HeaderSize = 4 + 4 + HashSize + 6 * 4 + 6 * 4 + 4;

    private static ReadOnlySpan<byte> Magic => "ONAV"u8;

    internal NavMeshData(byte[] tile, byte[] sourceHash, NavMeshBuildSettings settings, Bounds bounds)
    {
        Tile = tile;
        SourceHash = sourceHash;
        buildSettings = settings;
        sourceBounds = bounds;
        name = "NavMeshData";
    }

    /// <summary>The settings the mesh was baked with.</summary>
    public NavMeshBuildSettings buildSettings { get; }

    /// <summary>The box around the geometry the mesh was baked from.</summary>
    public Bounds sourceBounds { get; }

    internal byte[] Tile { get; }

    internal byte[] SourceHash { get; }

    /// <summary>The hash of the baked geometry, as hexadecimal text (for messages).</summary>
    public string sourceHash => Convert.ToHexStringLower(SourceHash);

    /// <summary>The bytes of the asset: a header (format, source hash, settings, bounds) and the Detour tile.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderSize + Tile.Length];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        SourceHash.CopyTo(span[8..]);
        var at = 8 + HashSize;
        foreach (var f in SettingValues(buildSettings))
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], f);
            at += 4;
        }
        var min = sourceBounds.min;
        var max = sourceBounds.max;
        foreach (var f in new[] { min.x, min.y, min.z, max.x, max.y, max.z })
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], f);
            at += 4;
        }
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], Tile.Length);
        Tile.CopyTo(span[HeaderSize..]);
        return bytes;
    }

    /// <summary>
    /// Reads navigation data written by <see cref="ToBytes"/>. Null, with the reason, for bytes that are not
    /// such data (wrong header, format, size or values). The Detour tile itself is checked when it is added.
    /// </summary>
    public static NavMeshData? FromBytes(ReadOnlySpan<byte> bytes, string name, out string? error)
    {
        error = null;
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual(Magic))
        {
            error = "not navigation data (no navigation header)";
            return null;
        }
        var version = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        if (version != FormatVersion)
        {
            error = $"navigation data of format {version}; this build reads format {FormatVersion} (bake it again)";
            return null;
        }
        var hash = bytes.Slice(8, HashSize).ToArray();
        var at = 8 + HashSize;
        Span<float> f = stackalloc float[12];
        for (var i = 0; i < f.Length; i++, at += 4)
        {
            f[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]);
            if (!float.IsFinite(f[i]))
            {
                error = "navigation data with a value that is not a number";
                return null;
            }
        }
        var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
        if (size <= 0 || size != bytes.Length - HeaderSize)
        {
            error = $"navigation data whose mesh size ({size} bytes) does not match its length ({bytes.Length - HeaderSize} bytes after the header)";
            return null;
        }
        var settings = new NavMeshBuildSettings
        {
            agentRadius = f[0],
            agentHeight = f[1],
            agentSlope = f[2],
            agentClimb = f[3],
            cellSize = f[4],
            minRegionArea = f[5],
        };
        var bounds = new Bounds();
        bounds.SetMinMax(new Vector3(f[6], f[7], f[8]), new Vector3(f[9], f[10], f[11]));
        return new NavMeshData(bytes[HeaderSize..].ToArray(), hash, settings, bounds) { name = name };
    }

    private static float[] SettingValues(NavMeshBuildSettings s) =>
        new[] { s.agentRadius, s.agentHeight, s.agentSlope, s.agentClimb, s.cellSize, s.minRegionArea };
}
