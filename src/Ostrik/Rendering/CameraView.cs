namespace Ostrik;

/// <summary>One enabled camera as the frame draws it: target, viewport, clear, matrices and its share of the draws.</summary>
public readonly struct CameraView
{
    internal CameraView(Camera camera, RenderTexture? target, int targetWidth, int targetHeight, (int x, int y, int width, int height) viewport, CameraClearFlags clearFlags, Color background,
        in Matrix4x4 projection, in Matrix4x4 view, (int start, int count) draws, (int start, int count) batches, (int start, int count) canvases)
    {
        // Debug shapes live on the default layer.
        drawsDebugShapes = (camera.cullingMask & 1) != 0;
        this.camera = camera;
        this.target = target;
        this.targetWidth = targetWidth;
        this.targetHeight = targetHeight;
        (viewportX, viewportY, viewportWidth, viewportHeight) = viewport;
        this.clearFlags = clearFlags;
        this.background = background;
        this.projection = projection;
        this.view = view;
        (drawStart, drawCount) = draws;
        (batchStart, batchCount) = batches;
        (canvasStart, canvasCount) = canvases;
    }

    public readonly Camera camera;

    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public readonly RenderTexture? target;

    public readonly int targetWidth;
    public readonly int targetHeight;

    /// <summary>The viewport in pixels of the target, from its bottom left (at least one pixel each way).</summary>
    public readonly int viewportX;

    public readonly int viewportY;
    public readonly int viewportWidth;
    public readonly int viewportHeight;

    public readonly CameraClearFlags clearFlags;

    /// <summary>The clear colour; opaque when drawing to the screen.</summary>
    public readonly Color background;

    public readonly Matrix4x4 projection;

    /// <summary>World to view space (right-handed, looking down -Z).</summary>
    public readonly Matrix4x4 view;

    /// <summary>This camera's draws in <see cref="RenderFrame.Draws"/>, in draw order.</summary>
    public readonly int drawStart;

    public readonly int drawCount;

    /// <summary>This camera's runs of draws in <see cref="RenderFrame.Batches"/>.</summary>
    public readonly int batchStart;

    public readonly int batchCount;

    /// <summary>The canvases drawn over this camera's 3D, in <see cref="RenderFrame.Canvases"/>.</summary>
    public readonly int canvasStart;

    public readonly int canvasCount;

    /// <summary>Whether <see cref="RenderFrame.DebugLines"/> and <see cref="RenderFrame.DebugTriangles"/> go over this camera's 3D.</summary>
    public readonly bool drawsDebugShapes;
}
