using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// What a render backend reads each frame: the enabled cameras in depth order, renderers and lights. Views are
/// valid for the current frame only and must not be changed.
/// </summary>
public static class RenderModel
{
    public static IReadOnlyList<Camera> CamerasByDepth => Camera.SortedByDepth;

    public static ReadOnlySpan<Renderer> Renderers => Renderer.All.Items;

    public static ReadOnlySpan<Light> Lights => Light.All.Items;

    /// <summary>This frame's debug lines and triangles (<see cref="DebugShapes"/>), drawn over each camera's 3D.</summary>
    public static ReadOnlySpan<DebugShapes.Line> DebugLines => DebugShapes.Lines;

    public static ReadOnlySpan<DebugShapes.Triangle> DebugTriangles => DebugShapes.Triangles;

    /// <summary>Raised when a texture is destroyed or a render texture released, so a backend frees its GPU copy.</summary>
    public static event Action<Texture>? TextureReleased
    {
        add => Texture.Released += value;
        remove => Texture.Released -= value;
    }
}
