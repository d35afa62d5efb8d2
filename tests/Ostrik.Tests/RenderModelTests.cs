/*
 * Exercises the objects that feed rendering, such as pooled render textures, materials, renderer
 * bounds, PNG images and particles, along with event listeners and the OBJ mesh reader. Most
 * checks call an API and read the result at once; the player is stepped where frames have to pass,
 * for the texture pool to drop what is unused and for particles to be emitted. A Target component
 * records the calls that events make on it. The mesh reader works on plain text and needs no
 * player.
 */
using Ostrik.Events;
using Ostrik.Testing;

namespace Ostrik.Tests;

public sealed class RenderModelTests : System.IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Depths 16 and 24 are kept while 8 and 32 become 0; the format numbers 99 and -1 fall back to
    /// ARGB32.
    /// </summary>
    [Theory]
    [InlineData(8, 99, 0, RenderTextureFormat.ARGB32)]
    [InlineData(16, 7, 16, RenderTextureFormat.Default)]
    [InlineData(24, 25, 24, RenderTextureFormat.RG16)]
    [InlineData(32, -1, 0, RenderTextureFormat.ARGB32)]
    public void Temporary_textures_normalise_depth_and_format(int depth, int format, int expectedDepth, RenderTextureFormat expectedFormat)
    {
        // C# does not range-check a cast from int to an enum, so odd format numbers do reach
        // GetTemporary.
        var rt = RenderTexture.GetTemporary(256, 128, depth, (RenderTextureFormat)format)!;

        Assert.Equal((256, 128, expectedDepth, expectedFormat), (rt.width, rt.height, rt.depth, rt.format));
        Assert.True(rt.isTemporary);
        Assert.False(rt.useMipMap);
    }

    [Fact]
    public void The_temporary_pool_reuses_released_textures_and_drops_them_when_unused()
    {
        var first = RenderTexture.GetTemporary(64, 64)!;
        RenderTexture.ReleaseTemporary(first);
        var again = RenderTexture.GetTemporary(64, 64)!;
        Assert.Same(first, again);
        var other = RenderTexture.GetTemporary(64, 32)!;
        Assert.NotSame(first, other);
        // A zero dimension yields null and not an exception, so callers have to check the result.
        Assert.Null(RenderTexture.GetTemporary(0, 64));

        RenderTexture.ReleaseTemporary(again);
        // The repeated release must be ignored, hence a count of 1: a texture pooled twice could
        // be handed to two users at once.
        RenderTexture.ReleaseTemporary(again);
        Assert.Equal(1, RenderTexture.pooledCount);
        _player.Step(20);

        Assert.Equal(0, RenderTexture.pooledCount);
        // Dropping a texture from the pool also destroys it, so a reference kept after release
        // goes dead.
        Assert.False(OstrikObject.IsAlive(first));
    }

    [Fact]
    public void Materials_report_declared_and_set_properties_and_blocks_override_colour()
    {
        var standard = new Material("Standard");
        var unlit = new Material("Unlit/Color");
        Assert.True(standard.HasProperty("_MainTex"));
        Assert.False(unlit.HasProperty("_MainTex"));
        // Setting a property makes HasProperty true even though the shader did not declare it.
        unlit.SetFloat("_Cutoff", 0.5f);
        Assert.True(unlit.HasProperty("_Cutoff"));

        var cube = Primitives.Create(PrimitiveType.Cube);
        var renderer = cube.GetComponent<MeshRenderer>()!;
        renderer.sharedMaterial = standard;
        standard.color = Color.green;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.red);
        renderer.SetPropertyBlock(block);
        // The block wins over the material for this renderer only; the shared material stays
        // green.
        Assert.Equal(Color.red, renderer.EffectiveColor);
        Assert.Equal(Color.green, standard.color);

        // Reading material gives the renderer its own copy, so the blue must not reach the shared
        // one.
        renderer.material.color = Color.blue;
        Assert.Equal(Color.green, standard.color);
    }

    [Fact]
    public void Renderer_bounds_follow_position_rotation_and_scale()
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.transform.position = new Vector3(1, 2, 3);
        cube.transform.localScale = new Vector3(2, 1, 1);
        cube.transform.rotation = Quaternion.Euler(0, 90, 0);

        var b = cube.GetComponent<MeshRenderer>()!.bounds;

        Assert.True((b.center - new Vector3(1, 2, 3)).magnitude < 1e-4f);
        // A quarter turn about Y swaps the X and Z extents: a scale of (2, 1, 1) gives world
        // bounds of (1, 1, 2).
        Assert.True((b.size - new Vector3(1, 1, 2)).magnitude < 1e-4f);
    }

    [Fact]
    public void Png_round_trip_keeps_pixels_bottom_row_first()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, Color.red);
        // Opposite corners are marked, so rows flipped on the way through the PNG would fail both
        // pixel checks.
        tex.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        tex.Apply();

        var copy = new Texture2D(1, 1);
        Assert.True(copy.LoadImage(tex.EncodeToPNG()));
        Assert.Equal((3, 2), (copy.width, copy.height));
        Assert.Equal(new Color32(255, 0, 0, 255), copy.GetPixel32(0, 0));
        // An alpha of 0.5 is 127.5 on the byte scale and is stored rounded up, as 128.
        Assert.Equal(new Color32(0, 0, 255, 128), copy.GetPixel32(2, 1));
        Assert.False(copy.LoadImage(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void Particles_emit_at_their_rate_and_stop_emitting_on_stop()
    {
        var s = new Scenoid("fx");
        var ps = s.AddComponent<ParticleSystem>();
        ps.rateOverTime = 10;
        // Long enough that no particle dies during the 120 frames, so the count changes by
        // emission alone.
        ps.startLifetime = 10;
        _player.Step(60);
        Assert.InRange(ps.particleCount, 9, 10);
        Assert.NotNull(s.GetComponent<ParticleSystemRenderer>());

        ps.Stop();
        _player.Step(60);
        // Stop ends emission but leaves living particles; Clear removes them, and Emit still works
        // on the stopped system.
        Assert.InRange(ps.particleCount, 9, 10);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
    }

    private sealed class Target : ScriptBehaviour
    {
        public int calls;
        public int last;

        public void Ping() => calls++;

        public void Take(int value) => last = value;
    }

    [Fact]
    public void Events_run_persistent_then_runtime_listeners_and_clear_only_runtime_ones()
    {
        var target = new Scenoid("t").AddComponent<Target>();
        var e = new OstrikEvent<int>();
        e.AddPersistentListener(target, nameof(Target.Ping));
        // EventDefined passes the value given to Invoke on to Take; Ping is registered without it
        // and takes no argument.
        e.AddPersistentListener(target, nameof(Target.Take), PersistentArgumentKind.EventDefined);
        var seen = 0;
        e.AddListener(v => seen = v);
        // Invoke has to contain this exception, otherwise the test would end at the first call
        // below.
        e.AddListener(_ => throw new System.InvalidOperationException("broken listener"));

        e.Invoke(7);
        Assert.Equal((1, 7, 7), (target.calls, target.last, seen));

        e.RemoveAllListeners();
        e.Invoke(9);
        // The persistent listeners ran again with 9, while seen keeps 7 because its runtime
        // listener was removed.
        Assert.Equal((2, 9, 7), (target.calls, target.last, seen));

        OstrikObject.DestroyImmediate(target.scenoid);
        e.Invoke(11);
        // Ping would count even on a destroyed component, so an unchanged 2 shows that Invoke
        // skips dead targets.
        Assert.Equal(2, target.calls);
    }
}

public sealed class ObjMeshReaderTests
{
    /// <summary>
    /// Face corners are position/texture index pairs counted from 1, and no normals are given, so
    /// the reader has to derive them.
    /// </summary>
    private const string Square = """
        # a unit square in the XY plane, wound to face +Z in OBJ's right-handed space
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        f 1/1 2/2 3/3 4/4
        """;

    [Fact]
    public void A_quad_face_becomes_two_triangles_mirrored_into_left_handed_space()
    {
        var mesh = ObjMeshReader.Read(Square, "square");

        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(6, mesh.TriangleSpan.Length);
        // X is negated on reading, which turns (1, 0, 0) into (-1, 0, 0) and puts the centre at x
        // = -0.5.
        Assert.Equal(new Vector3(-1, 0, 0), mesh.VertexSpan[1]);
        Assert.Equal(new Vector2(1, 1), mesh.UvSpan[2]);
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0), mesh.bounds.center);
        // Normals come from the winding when the file has none: mirroring X keeps the face towards +Z.
        Assert.True(Vector3.Dot(mesh.NormalSpan[0], Vector3.forward) > 0.99f);
    }

    /// <summary>
    /// In the first text only vertex 1 exists, so index 2 is the first to fail; in the last both
    /// indices are valid and only the corner count is wrong.
    /// </summary>
    [Theory]
    [InlineData("v 0 0 0\nf 1 2 3", "index 2 is outside")]
    [InlineData("v 0 0 zero", "expected a number")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2", "at least three corners")]
    public void Bad_files_name_the_line(string text, string message)
    {
        var e = Assert.Throws<System.FormatException>(() => ObjMeshReader.Read(text));
        Assert.Contains(message, e.Message, System.StringComparison.Ordinal);
    }
}
