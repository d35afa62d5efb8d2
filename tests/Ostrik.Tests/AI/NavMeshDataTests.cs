/*
 * Tests the byte form of baked navigation data and the checks that guard its loading. Most tests
 * bake the small level, turn the result into bytes, spoil one spot and load it again. Refusal can
 * come at three stages: FromBytes rejects a bad header or length, AddNavMeshData rejects a
 * malformed tile, and a surface rejects data whose scene has changed since the bake. The first
 * stage reports through its error result, the others through a logged error that LogCapture
 * collects.
 */
using System;
using System.Buffers.Binary;
using System.Linq;
using Ostrik.AI;
using Ostrik.Testing;

namespace Ostrik.Tests.AI;

public sealed class NavMeshDataTests : IDisposable
{
    // The navigation header before the Detour tile: format tag and version, source hash, settings, bounds, size.
    private const int HeaderSize = 4 + 4 + 32 + 24 + 24 + 4;

    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void Baked_data_survives_its_bytes_and_loads_with_its_scene()
    {
        // The level is built without its own bake, so the mesh comes only from the data made here.
        var baked = NavTestScene.Build(bake: false).BakeNavMeshData()!;
        var bytes = baked.ToBytes();
        // The first player ends before the second begins, so the agent below cannot be walking on
        // anything left from the first. Dispose runs again on this player after the test, so it
        // has to allow a second call.
        _player.Dispose();

        using var player = new TestPlayer();
        var surface = NavTestScene.Build(bake: false);
        var data = NavMeshData.FromBytes(bytes, "Level", out var error);
        Assert.Null(error);
        Assert.Equal(baked.sourceHash, data!.sourceHash);
        Assert.Equal(baked.buildSettings, data.buildSettings);
        Assert.Equal(bytes, data.ToBytes());

        surface.navMeshData = data;

        Assert.True(surface.hasNavMesh);
        var agent = NavTestScene.Agent("Walker", new Vector3(-5f, 0f, -3f));
        Assert.True(agent.SetDestination(new Vector3(-5f, 0f, 3f)));
        player.Step(30);
        // Walking from x = -5 past -4 shows that the loaded mesh can be planned on, not only that
        // it was accepted.
        Assert.True(agent.transform.position.x > -4f);
    }

    /// <summary>
    /// Each change touches something the match depends on: geometry moved, geometry added, an area
    /// type and a build setting. They are delegates so that they can be applied after the bake.
    /// </summary>
    public static TheoryData<string, Action<NavMeshSurface>> SceneChanges => new()
    {
        { "a wall moved", s => s.transform.Find("Wall")!.localPosition += new Vector3(0f, 0f, 1f) },
        { "an object added", s => NavTestScene.Box("Crate", s.scenoid, new Vector3(3f, 0.5f, 3f), Vector3.one) },
        { "the bed's area changed", s => s.transform.Find("FlowerBed")!.scenoid.GetComponent<NavMeshModifier>()!.area = 4 },
        { "the agent radius changed", s => s.agentRadius = 0.3f },
    };

    [Theory]
    [MemberData(nameof(SceneChanges))]
    public void Data_baked_from_other_geometry_is_refused_and_agents_stay_off_the_mesh(string why, Action<NavMeshSurface> change)
    {
        var surface = NavTestScene.Build(bake: false);
        var data = surface.BakeNavMeshData()!;
        // The order matters: the data is baked first, then the scene changes, and only then is the
        // data assigned, which is when the mismatch is found.
        change(surface);
        using var log = new LogCapture();

        surface.navMeshData = data;

        Assert.False(surface.hasNavMesh, why);
        var refusal = Assert.Single(log.Errors);
        Assert.StartsWith("Navigation data 'Level' does not match its scene: surface 'Level' now has other geometry or settings", refusal);
        var agent = NavTestScene.Agent("Walker", new Vector3(-5f, 0f, -3f));
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(-5f, 0f, 3f)));
        _player.Step(30);
        Assert.Equal(new Vector3(-5f, 0f, -3f), agent.transform.position);
        Assert.Equal(Vector3.zero, agent.velocity);
    }

    /// <summary>
    /// Each row spoils good bytes and names a fragment of the expected error. Offsets follow the
    /// header: the tag is at 0, the format version at 4, and the settings start at 4 + 4 + 32 = 40.
    /// Cutting at 50 therefore ends inside the settings.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadHeaders => new()
    {
        { "empty", _ => Array.Empty<byte>(), "not navigation data" },
        { "cut inside the header", b => b[..50], "not navigation data" },
        { "another format tag", b => With(b, 0, (byte)'X'), "not navigation data" },
        { "a later format", b => WithInt(b, 4, 2), "format 2" },
        { "a settings value that is not a number", b => WithFloat(b, 40, float.NaN), "not a number" },
        { "cut inside the mesh", b => b[..^8], "does not match its length" },
        { "bytes after the mesh", b => b.Concat(new byte[4]).ToArray(), "does not match its length" },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void Bytes_that_are_not_navigation_data_are_refused_with_the_reason(string why, Func<byte[], byte[]> spoil, string reason)
    {
        var bytes = NavTestScene.Build(bake: false).BakeNavMeshData()!.ToBytes();

        Assert.Null(NavMeshData.FromBytes(spoil(bytes), "Level", out var error));

        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(why));
    }

    // Offsets in the Detour tile header: magic, version, x, y, layer, user id, then the counts.
    public static TheoryData<string, int, int> BadTiles => new()
    {
        { "another tile format", 4, 99 },
        { "more polygons than the tile holds", 24, 1 << 20 },
        { "more vertices than the tile holds", 28, 60000 },
        { "no links", 32, 0 },
        { "a negative count of detail triangles", 44, -1 },
    };

    [Theory]
    [MemberData(nameof(BadTiles))]
    public void A_tile_whose_counts_do_not_fit_is_refused_before_detour_reads_it(string why, int offset, int value)
    {
        var surface = NavTestScene.Build(bake: false);
        var bytes = surface.BakeNavMeshData()!.ToBytes();
        // The offset counts from the start of the tile, so 24 means byte 92 + 24 = 116 of the
        // whole. Loading still succeeds because the length is unchanged, and the bad count is
        // caught only when the data is added.
        var spoilt = NavMeshData.FromBytes(WithInt(bytes, HeaderSize + offset, value), "Level", out _);
        Assert.NotNull(spoilt);
        using var log = new LogCapture();

        var instance = NavMesh.AddNavMeshData(spoilt!);

        Assert.False(instance.valid, why);
        Assert.Equal("Navigation data 'Level' is refused: its mesh is not a valid navigation tile.", Assert.Single(log.Errors));
    }

    [Fact]
    public void Polygon_indices_outside_the_tile_are_refused()
    {
        var bytes = NavTestScene.Build(bake: false).BakeNavMeshData()!.ToBytes();
        // The first polygon follows the header (100 bytes) and the vertices; its first vertex index points past them.
        var vertCount = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(HeaderSize + 28));
        // Each vertex is three floats, 12 bytes, and the sum is rounded up to a multiple of 4.
        // With 50 vertices the first polygon would start at 92 + 100 + 600 = 792.
        var firstPoly = HeaderSize + 100 + ((vertCount * 12 + 3) & ~3);
        // The polygon's first 4 bytes are its link, so its vertex indices start at + 4. Valid
        // indices run from 0 to vertCount - 1, which makes vertCount the smallest one out of
        // range.
        var spoilt = NavMeshData.FromBytes(WithUShort(bytes, firstPoly + 4, (ushort)vertCount), "Level", out _)!;
        using var log = new LogCapture();

        Assert.False(NavMesh.AddNavMeshData(spoilt).valid);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_surface_with_nothing_walkable_reports_it_and_bakes_nothing()
    {
        // The surface has no children, hence the 0 triangles in the message. Baking then returns
        // null and logs one error.
        var surface = new Scenoid("Empty").AddComponent<NavMeshSurface>();
        using var log = new LogCapture();

        Assert.Null(surface.BakeNavMeshData());

        Assert.Equal("NavMeshSurface 'Empty' could not bake its navigation mesh: nothing below it is walkable (0 triangles collected)", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Like the helpers below, this changes a copy, so the caller's array keeps its good bytes.
    /// </summary>
    private static byte[] With(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    /// <summary>
    /// Writes little-endian, the byte order the data is read in. The four bytes from the offset on
    /// must lie inside the array, or the write throws.
    /// </summary>
    private static byte[] WithInt(byte[] b, int at, int value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(at), value);
        return c;
    }

    private static byte[] WithUShort(byte[] b, int at, ushort value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(at), value);
        return c;
    }

    private static byte[] WithFloat(byte[] b, int at, float value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteSingleLittleEndian(c.AsSpan(at), value);
        return c;
    }
}
