using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// A texture that cameras draw into. Depth buffers are 0, 16 or 24 bits. Temporary textures come from a
/// shared pool: <see cref="GetTemporary(int, int, int, RenderTextureFormat)"/> reuses a released texture of
/// the same description, and pooled textures unused for a few frames are destroyed.
/// </summary>
public sealed class RenderTexture : Texture
{
    private const int FramesKeptInPool = 15;
    private static readonly List<(RenderTexture rt, int releasedFrame)> s_pool = new();
    private static readonly HashSet<RenderTexture> s_leased = new();

    private int _width;
    private int _height;
    private int _depth;
    private bool _created;

    static RenderTexture()
    {
        Player.Resetting += ResetPool;
    }

    public RenderTexture(int width, int height, int depth)
        : this(width, height, depth, RenderTextureFormat.Default)
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        _width = width;
        _height = height;
        _depth = NormalizeDepth(depth);
        this.format = NormalizeFormat(format);
        wrapMode = TextureWrapMode.Clamp;
    }

    public override int width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    public override int height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    /// <summary>Bits of the depth buffer: 0, 16 or 24.</summary>
    public int depth
    {
        get => _depth;
        set => _depth = NormalizeDepth(value);
    }

    public RenderTextureFormat format { get; set; }

    public bool useMipMap { get; set; }

    public bool autoGenerateMips { get; set; }

    public int antiAliasing { get; set; } = 1;

    /// <summary>True while this texture is lent out by the temporary pool.</summary>
    public bool isTemporary { get; private set; }

    /// <summary>The texture that draw calls without a camera target go to; unused by the renderer here.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Textures sitting released in the pool.</summary>
    public static int pooledCount => s_pool.Count;

    public bool IsCreated() => _created;

    public bool Create()
    {
        _created = true;
        MarkUpdated();
        return true;
    }

    /// <summary>Frees the GPU copy; the texture can be created again.</summary>
    public void Release()
    {
        if (!_created)
            return;
        _created = false;
        RaiseReleased(this);
    }

    public void DiscardContents()
    {
    }

    private void SetSize(int w, int h)
    {
        if (w < 1 || h < 1)
            throw new ArgumentOutOfRangeException(nameof(w), "A render texture needs a positive size.");
        if (w == _width && h == _height)
            return;
        Release();
        _width = w;
        _height = h;
    }

    /// <summary>Any depth other than 16 or 24 bits means no depth buffer.</summary>
    public static int NormalizeDepth(int depth) => depth is 16 or 24 ? depth : 0;

    /// <summary>Formats outside 0..25 fall back to <see cref="RenderTextureFormat.ARGB32"/> (0).</summary>
    public static RenderTextureFormat NormalizeFormat(RenderTextureFormat format) =>
        (int)format is >= 0 and <= 25 ? format : RenderTextureFormat.ARGB32;

    public static RenderTexture? GetTemporary(int width, int height) => GetTemporary(width, height, 0, RenderTextureFormat.Default);

    public static RenderTexture? GetTemporary(int width, int height, int depthBuffer) =>
        GetTemporary(width, height, depthBuffer, RenderTextureFormat.Default);

    /// <summary>Lends a texture from the pool (or makes one); give it back with <see cref="ReleaseTemporary"/>. Null for a non-positive size.</summary>
    public static RenderTexture? GetTemporary(int width, int height, int depthBuffer, RenderTextureFormat format)
    {
        if (width < 1 || height < 1)
        {
            Debug.LogError($"RenderTexture.GetTemporary: invalid size {width} x {height}.");
            return null;
        }
        var depth = NormalizeDepth(depthBuffer);
        format = NormalizeFormat(format);
        for (var i = s_pool.Count - 1; i >= 0; i--)
        {
            var rt = s_pool[i].rt;
            if (rt._width == width && rt._height == height && rt._depth == depth && rt.format == format && IsAlive(rt))
            {
                s_pool.RemoveAt(i);
                return Lend(rt);
            }
        }
        var created = new RenderTexture(width, height, depth, format) { name = "TempBuffer" };
        return Lend(created);
    }

    private static RenderTexture Lend(RenderTexture rt)
    {
        rt.isTemporary = true;
        rt.wrapMode = TextureWrapMode.Clamp;
        rt.filterMode = FilterMode.Bilinear;
        rt.useMipMap = false;
        s_leased.Add(rt);
        if (!rt._created)
            rt.Create();
        return rt;
    }

    /// <summary>Returns a temporary texture to the pool; textures that were not lent are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp is null || !s_leased.Remove(temp))
            return;
        temp.isTemporary = false;
        if (active == temp)
            active = null;
        s_pool.Add((temp, Time.frameCount));
    }

    /// <summary>Destroys pooled textures that have not been reused for a while; the player calls it once per frame.</summary>
    internal static void TrimPool()
    {
        for (var i = s_pool.Count - 1; i >= 0; i--)
        {
            if (Time.frameCount - s_pool[i].releasedFrame > FramesKeptInPool)
            {
                var rt = s_pool[i].rt;
                s_pool.RemoveAt(i);
                rt.Release();
                DestroyImmediate(rt);
            }
        }
    }

    private static void ResetPool()
    {
        s_pool.Clear();
        s_leased.Clear();
        active = null;
    }
}
