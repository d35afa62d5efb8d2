using System;
using System.Runtime.CompilerServices;
using Ostrik.UI;

namespace Ostrik;

/// <summary>
/// What the backend draws this frame, prepared by the engine after LateUpdate and the pre-render systems: the
/// enabled cameras in depth order with their viewports and matrices; for each, the renderers its culling mask and
/// view frustum let through, in draw order (by queue, then sorting order, then opaque draws grouped by texture and
/// transparent ones far to near) and grouped into batches; the lights; the canvases each camera and the
/// screen overlay draw; and this frame's debug shapes. The backend only issues draw calls from it. Views are valid for the current frame only;
/// preparing allocates nothing once its arrays have grown.
/// </summary>
public sealed class RenderFrame
{
    private const int TransparentQueue = 3000;

    private CameraView[] _views = new CameraView[4];
    private DrawItem[] _draws = new DrawItem[64];
    private DrawBatch[] _batches = new DrawBatch[16];
    private FrameLight[] _lights = new FrameLight[4];
    private Canvas[] _canvases = new Canvas[8];
    private ulong[] _keys = new ulong[64];
    private int[] _order = new int[64];
    private DrawItem[] _candidates = new DrawItem[64];
    private readonly Vector4[] _planes = new Vector4[6];
    private int _viewCount;
    private int _drawCount;
    private int _batchCount;
    private int _lightCount;
    private int _canvasCount;
    private int _overlayStart;
    private int _candidateCount;

    public ReadOnlySpan<CameraView> Views => new(_views, 0, _viewCount);

    public ReadOnlySpan<DrawItem> Draws => new(_draws, 0, _drawCount);

    public ReadOnlySpan<DrawBatch> Batches => new(_batches, 0, _batchCount);

    /// <summary>The enabled directional and point lights (spot lights are not drawn).</summary>
    public ReadOnlySpan<FrameLight> Lights => new(_lights, 0, _lightCount);

    public Color ambientLight { get; private set; }

    /// <summary>Every canvas drawn this frame: each view's range first, then <see cref="OverlayCanvases"/>.</summary>
    public ReadOnlySpan<Canvas> Canvases => new(_canvases, 0, _canvasCount);

    /// <summary>The screen-space overlay canvases, drawn over everything in the order of their sorting.</summary>
    public ReadOnlySpan<Canvas> OverlayCanvases => new(_canvases, _overlayStart, _canvasCount - _overlayStart);

    /// <summary>This frame's debug lines (<see cref="DebugShapes"/>), drawn over the 3D of the views that draw them.</summary>
    public ReadOnlySpan<DebugShapes.Line> DebugLines => DebugShapes.Lines;

    public ReadOnlySpan<DebugShapes.Triangle> DebugTriangles => DebugShapes.Triangles;

    public int screenWidth { get; private set; }

    public int screenHeight { get; private set; }

    /// <summary>Renderers in a camera's culling mask that its view frustum left out this frame (summed over cameras).</summary>
    public int culledCount { get; private set; }

    /// <summary>Builds this frame's views, draws, batches, lights and canvases from the model; changes nothing in it.</summary>
    public void Prepare()
    {
        // What the last frame held past this one's end is let go below; the rest is overwritten.
        var previousDraws = _drawCount;
        var previousCanvases = _canvasCount;
        var previousCandidates = _candidateCount;
        _candidateCount = 0;
        _viewCount = _drawCount = _batchCount = _lightCount = _canvasCount = 0;
        culledCount = 0;
        screenWidth = Screen.width;
        screenHeight = Screen.height;
        PrepareLights();
        var cameras = Camera.SortedByDepth;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].isActiveAndEnabled)
                PrepareView(cameras[i]);
        }
        _overlayStart = _canvasCount;
        var roots = UILayoutPass.RenderRoots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].isActiveAndEnabled && roots[i].drawsAsOverlay)
                AddCanvas(roots[i]);
        }
        if (previousDraws > _drawCount)
            Array.Clear(_draws, _drawCount, previousDraws - _drawCount);
        if (previousCandidates > _candidateCount)
            Array.Clear(_candidates, _candidateCount, previousCandidates - _candidateCount);
        if (previousCanvases > _canvasCount)
            Array.Clear(_canvases, _canvasCount, previousCanvases - _canvasCount);
    }

    private void PrepareLights()
    {
        ambientLight = Light.ambientLight;
        foreach (var l in Light.All.Items)
        {
            if (l.type == LightType.Spot)
                continue;
            var vector = l.type == LightType.Directional ? l.transform.forward : l.transform.position;
            Grow(ref _lights, _lightCount + 1);
            var c = l.color;
            _lights[_lightCount++] = new FrameLight(l.type, vector, new Color(c.r * l.intensity, c.g * l.intensity, c.b * l.intensity, c.a), l.range);
        }
    }

    private void PrepareView(Camera cam)
    {
        var target = cam.targetTexture;
        var (tw, th) = target is not null ? (target.width, target.height) : (screenWidth, screenHeight);
        var pr = cam.pixelRect;
        var viewport = ((int)pr.x, (int)pr.y, Math.Max(1, (int)pr.width), Math.Max(1, (int)pr.height));
        var background = cam.backgroundColor;
        if (target is null)
            background.a = 1f;
        var projection = cam.projectionMatrix;
        var view = cam.worldToCameraMatrix;
        SetFrustum(projection * view);
        var drawStart = _drawCount;
        var batchStart = _batchCount;
        CollectDraws(cam, cam.transform.position);
        var canvasStart = _canvasCount;
        var roots = UILayoutPass.RenderRoots;
        for (var i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (c.isActiveAndEnabled && c.renderCamera == cam && !c.drawsAsOverlay && (cam.cullingMask & (1 << c.scenoid.layer)) != 0)
                AddCanvas(c);
        }
        Grow(ref _views, _viewCount + 1);
        _views[_viewCount++] = new CameraView(cam, target, tw, th, viewport, cam.clearFlags, background, projection, view,
            (drawStart, _drawCount - drawStart), (batchStart, _batchCount - batchStart), (canvasStart, _canvasCount - canvasStart));
    }

    // The renderers the camera sees, sorted into draw order and cut into batches.
    private void CollectDraws(Camera cam, Vector3 eye)
    {
        var renderers = Renderer.All.Items;
        var n = 0;
        Grow(ref _candidates, renderers.Length);
        Grow(ref _keys, renderers.Length);
        Grow(ref _order, renderers.Length);
        for (var i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if ((cam.cullingMask & (1 << r.scenoid.layer)) == 0 || !Describe(r, out var item, out var localBounds))
                continue;
            var world = Renderer.TransformBounds(localBounds, item.localToWorld);
            if (!InFrustum(world))
            {
                culledCount++;
                continue;
            }
            var queue = r.sharedMaterial?.renderQueue ?? 2000;
            var low = queue >= TransparentQueue
                ? uint.MaxValue - SortableBits((world.center - eye).sqrMagnitude)
                : ((uint)item.texture.GetInstanceID() << 2) | (uint)item.kind << 1 | (item.lit ? 1u : 0u);
            _keys[n] = Key(queue, r.sortingOrder, low);
            _order[n] = n;
            _candidates[n++] = item;
        }
        _candidateCount = Math.Max(_candidateCount, n);
        // Keys of a primitive type sort fastest; equal keys come out in one order for one input, frame after frame.
        Array.Sort(_keys, _order, 0, n);
        Grow(ref _draws, _drawCount + n);
        for (var i = 0; i < n; i++)
        {
            ref readonly var item = ref _candidates[_order[i]];
            _draws[_drawCount + i] = item;
            var last = _batchCount - 1;
            if (i > 0 && _batches[last] is var b && b.kind == item.kind && b.texture == item.texture && b.lit == item.lit && item.kind != DrawKind.Particles)
            {
                _batches[last] = new DrawBatch(b.start, b.count + 1, b.kind, b.texture, b.lit);
                continue;
            }
            Grow(ref _batches, _batchCount + 1);
            _batches[_batchCount++] = new DrawBatch(_drawCount + i, 1, item.kind, item.texture, item.lit);
        }
        _drawCount += n;
    }

    // Weak keys: a renderer that is gone takes its mark with it.
    private static readonly ConditionalWeakTable<Renderer, object> s_toldMissingMesh = new();

    /// <summary>What the renderer draws, and its bounds in local space; false when it draws nothing.</summary>
    private static bool Describe(Renderer r, out DrawItem item, out Bounds localBounds)
    {
        var matrix = r.transform.localToWorldMatrix;
        switch (r)
        {
            case MeshRenderer mr:
            {
                var mesh = mr.Mesh;
                var colour = mr.EffectiveColor;
                if (mesh is null || !OstrikObject.IsAlive(mesh))
                {
                    if (s_toldMissingMesh.TryAdd(mr, s_told))
                        Debug.LogError($"Mesh missing on '{PathOf(mr.transform)}'; drawing a placeholder.");
                    mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
                    colour = Color.magenta;
                }
                localBounds = mesh.bounds;
                var lit = mr.sharedMaterial?.shader.isLit ?? true;
                item = new DrawItem(r, DrawKind.Mesh, mesh, mr.EffectiveTexture ?? Texture2D.whiteTexture, colour, lit, matrix);
                return true;
            }
            case SpriteRenderer { sprite: { } sprite } sr:
                localBounds = sprite.bounds;
                item = new DrawItem(r, DrawKind.Sprite, null, sprite.texture, sr.color * sr.EffectiveColor, false, matrix);
                return true;
            case ParticleSystemRenderer pr when pr.System is { particleCount: > 0 }:
                localBounds = pr.localBounds;
                item = new DrawItem(r, DrawKind.Particles, null, pr.EffectiveTexture ?? Texture2D.whiteTexture, pr.EffectiveColor, false, matrix);
                return true;
            default:
                localBounds = default;
                item = default;
                return false;
        }
    }

    private static readonly object s_told = new();

    private static string PathOf(Transform t)
    {
        var path = t.name;
        for (var p = t.parent; p is not null; p = p.parent)
            path = p.name + "/" + path;
        return path;
    }

    private void AddCanvas(Canvas c)
    {
        Grow(ref _canvases, _canvasCount + 1);
        _canvases[_canvasCount++] = c;
    }

    // The six planes of the view volume from the clip matrix (rows combined), normals pointing inwards.
    private void SetFrustum(in Matrix4x4 m)
    {
        var r0 = new Vector4(m.m00, m.m01, m.m02, m.m03);
        var r1 = new Vector4(m.m10, m.m11, m.m12, m.m13);
        var r2 = new Vector4(m.m20, m.m21, m.m22, m.m23);
        var r3 = new Vector4(m.m30, m.m31, m.m32, m.m33);
        _planes[0] = r3 + r0;
        _planes[1] = r3 - r0;
        _planes[2] = r3 + r1;
        _planes[3] = r3 - r1;
        _planes[4] = r3 + r2;
        _planes[5] = r3 - r2;
    }

    private bool InFrustum(in Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        foreach (var p in _planes)
        {
            var distance = p.x * c.x + p.y * c.y + p.z * c.z + p.w;
            var reach = MathF.Abs(p.x) * e.x + MathF.Abs(p.y) * e.y + MathF.Abs(p.z) * e.z;
            if (distance + reach < 0f)
                return false;
        }
        return true;
    }

    // Queue and sorting order in the high half (offset to sort as unsigned), the tie-break of the queue below.
    private static ulong Key(int queue, int sortingOrder, uint low)
    {
        var q = (ulong)Math.Clamp(queue, 0, ushort.MaxValue);
        var o = (ulong)Math.Clamp(sortingOrder + 32768, 0, ushort.MaxValue);
        return (q << 48) | (o << 32) | low;
    }

    // A non-negative float's bits keep its order as an unsigned integer.
    private static uint SortableBits(float value) => BitConverter.SingleToUInt32Bits(Math.Max(0f, value));

    private static void Grow<T>(ref T[] array, int size)
    {
        if (size > array.Length)
            Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }
}
