/*
 * Issues one frame's rlgl and Raylib calls from the engine's scene model. Render is the main
 * entry: DrawCamera sets up target, matrices and lights, then Draw3D sorts the visible renderers
 * and hands each to its draw method, while canvases go through DrawCanvas in pixel space. DrawGui
 * is a second entry, not called by Render. Sprites, particles, shapes, text and graphics are
 * collected in rlgl's batch, which is drawn with whatever matrices, depth and scissor state hold
 * at the flush, so the code flushes before changing that state. The queue, light arrays, material
 * and scissor flag are reused between calls.
 */
using System;
using System.Collections.Generic;
using Ostrik.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Ostrik.Raylib;

/// <summary>
/// Draws the frame from the engine's model: every enabled camera in depth order (its viewport or target
/// texture, clear, culling mask, lit 3D, then the canvases it draws), then the overlay canvases, then the GUI pass.
/// It reads the model and changes nothing in it.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>
    /// rlgl's code for a triangle list: each three vertices sent between Begin and End form one
    /// triangle.
    /// </summary>
    private const int RlTriangles = 0x0004;

    private readonly GpuResources _gpu = new();
    private readonly List<Renderer> _queue = new();
    /// <summary>
    /// Renderers whose missing mesh has been logged. Nothing here removes an entry, so each is
    /// reported once and not once a frame.
    /// </summary>
    private readonly HashSet<OstrikObject> _reported = new();
    private readonly RShader _shader;
    /// <summary>
    /// One material serves every mesh: DrawMeshRenderer overwrites its albedo colour and texture
    /// before each draw, so nothing set there outlasts a draw.
    /// </summary>
    private RMaterial _material;
    private readonly int _locLit;
    private readonly int _locAmbient;
    private readonly int _locLightCount;
    private readonly int _locLightType;
    private readonly int _locLightVec;
    private readonly int _locLightColor;
    private readonly int _locLightRange;
    private readonly int[] _lightType = new int[Shaders.MaxLights];
    /// <summary>
    /// Three floats per light, packed as x, y, z, so light n starts at index n * 3.
    /// </summary>
    private readonly float[] _lightVec = new float[Shaders.MaxLights * 3];
    private readonly float[] _lightColor = new float[Shaders.MaxLights * 3];
    private readonly float[] _lightRange = new float[Shaders.MaxLights];
    private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// True while SetScissor has the scissor test on. DrawCamera also switches the test for its
    /// clear, but turns it off again before any canvas is drawn, so this flag stays right.
    /// </summary>
    private bool _scissor;
    /// <summary>
    /// The camera whose position CompareQueue measures from. Draw3D sets it before sorting, because
    /// a Comparison takes only the two items.
    /// </summary>
    private Camera? _sortCamera;

    /// <summary>
    /// Needs an open window, since loading a shader takes a live graphics context.
    /// </summary>
    public RaylibRenderer()
    {
        _shader = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // The names must match the uniforms in Shaders.LitFragment exactly. An unknown name gives
        // location -1, and Raylib then ignores values set to it without an error.
        _locLit = GetShaderLocation(_shader, "lit");
        _locAmbient = GetShaderLocation(_shader, "ambient");
        _locLightCount = GetShaderLocation(_shader, "lightCount");
        _locLightType = GetShaderLocation(_shader, "lightType");
        _locLightVec = GetShaderLocation(_shader, "lightVec");
        _locLightColor = GetShaderLocation(_shader, "lightColor");
        _locLightRange = GetShaderLocation(_shader, "lightRange");
        // The default material supplies the allocated map array that DrawMeshRenderer writes into;
        // only its shader is replaced.
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        // Kept as one delegate so that sorting does not allocate a new one for each camera.
        _byQueue = CompareQueue;
    }

    public GpuResources Gpu => _gpu;

    /// <summary>The texture the frame is drawn into instead of the window (a device scaled to fit), or null.</summary>
    public RenderTexture2D? FrameTarget { get; set; }

    /// <summary>Time spent inside Raylib draw submission this frame (seconds), for the benchmark's split.</summary>
    public double DrawCallSeconds { get; private set; }

    /// <summary>
    /// Does not bind FrameTarget at the start: a caller that draws into one must have begun it
    /// already. Only DrawCamera binds it again, after a camera's own texture.
    /// </summary>
    public void Render(int screenWidth, int screenHeight)
    {
        // Only DrawMesh calls add to this, so batched sprites, particles, canvases and text are
        // not counted.
        DrawCallSeconds = 0;
        ClearBackground(new RColor(0, 0, 0, 255));
        // Triangles of either winding are drawn, so a transform with a negative scale does not
        // make its surfaces vanish.
        Rlgl.DisableBackfaceCulling();
        var cameras = RenderModel.CamerasByDepth;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.isActiveAndEnabled)
                DrawCamera(cam, screenWidth, screenHeight);
        }
        // The last camera may have left its own viewport, matrices and depth test in force;
        // overlays need the whole screen in pixels.
        BeginScreenSpace(screenWidth, screenHeight);
        var roots = UILayoutPass.RenderRoots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].isActiveAndEnabled && roots[i].drawsAsOverlay)
                DrawCanvas(roots[i]);
        }
        // Clears a clip left by the last item; the flush after it draws the vertices still waiting
        // while the screen-space matrices hold.
        SetScissor(null);
        Rlgl.DrawRenderBatchActive();
    }

    // rlgl resets the draw's texture when Begin changes the mode and leaves a new draw's mode stale when the
    // texture changes first; setting the texture on both sides of Begin is right in every case.
    private static void BeginTriangles(uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(RlTriangles);
        Rlgl.SetTexture(textureId);
    }

    /// <summary>
    /// Sets one unit to one pixel, with the origin at the bottom left and y up. Depth testing is
    /// off, so later draws cover earlier ones.
    /// </summary>
    private static void BeginScreenSpace(int w, int h)
    {
        // Vertices already batched belong to the previous matrices and must be drawn before these
        // are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, 0, h, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Draws one camera completely and leaves the scissor off, the batch empty and the frame's own
    /// target bound, which the next camera relies on.
    /// </summary>
    private void DrawCamera(Camera cam, int screenWidth, int screenHeight)
    {
        var target = cam.targetTexture;
        // The size of the surface drawn into: the screen, or the target texture. Canvases below
        // are laid over all of it, not just over the camera's viewport.
        int tw = screenWidth, th = screenHeight;
        if (target is not null)
        {
            var rt = _gpu.GetTarget(target);
            BeginTextureMode(rt);
            tw = target.width;
            th = target.height;
        }
        var pr = cam.pixelRect;
        // Fractions are cut off, and a width or height below one becomes 1, so the viewport is
        // never empty.
        int x = (int)pr.x, y = (int)pr.y, w = Math.Max(1, (int)pr.width), h = Math.Max(1, (int)pr.height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        // A clear ignores the viewport but obeys the scissor, so without this a camera covering
        // part of the screen would wipe what the others drew.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var bg = cam.backgroundColor;
                // Outside a target texture the background is made opaque; in a texture the alpha
                // is kept, so the result can be composited later.
                bg.a = target is null ? 1f : bg.a;
                ClearBackground(Convert.ToRaylib(bg));
                break;
            case CameraClearFlags.Depth:
                // ClearBackground clears colour and depth together. Masking the colour channels
                // leaves only the depth clear, so this camera's 3D draws over the existing
                // picture.
                Rlgl.ColorMask(false, false, false, false);
                ClearBackground(new RColor(0, 0, 0, 0));
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();
        // Copied to locals because the calls below need an address to read the sixteen floats
        // from.
        var proj = cam.projectionMatrix;
        var view = cam.worldToCameraMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        // Canvases of an earlier camera may have turned this off through BeginScreenSpace.
        Rlgl.EnableDepthTest();
        SetLights();
        Draw3D(cam);
        DrawDebugShapes(cam);
        // The sprites, particles and lines still batched need this camera's matrices, so they are
        // drawn before any canvas replaces them.
        Rlgl.DrawRenderBatchActive();
        // Canvases this camera draws go over its 3D, in its target.
        var roots = UILayoutPass.RenderRoots;
        var began = false;
        for (var i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (!c.isActiveAndEnabled || c.renderCamera != cam || c.drawsAsOverlay)
                continue;
            // Bit n of the mask stands for layer n: a canvas on layer 5 is drawn only if the mask
            // contains 32.
            if ((cam.cullingMask & (1 << c.scenoid.layer)) == 0)
                continue;
            // Screen space is set up once, at the first canvas that passes the tests, and not at
            // all for a camera without one.
            if (!began)
            {
                BeginScreenSpace(tw, th);
                began = true;
            }
            DrawCanvas(c);
        }
        // A clip left on would cut into the next camera's drawing, whose target may have another
        // size.
        SetScissor(null);
        Rlgl.DrawRenderBatchActive();
        if (target is not null)
        {
            EndTextureMode();
            // Ending a camera's texture goes back to the window, not to the frame being drawn.
            if (FrameTarget is { } frame)
                BeginTextureMode(frame);
        }
    }

    /// <summary>
    /// Packs the lights into the arrays and uploads them. Spot lights take no slot, and lights past
    /// Shaders.MaxLights are dropped in list order. For example, spot, directional, point gives n =
    /// 2, with the directional light in slot 0 and the point light in slot 1.
    /// </summary>
    private void SetLights()
    {
        var lights = RenderModel.Lights;
        var n = 0;
        for (var i = 0; i < lights.Length && n < Shaders.MaxLights; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Spot)
                continue;
            // These codes are tested in the fragment shader: 1 reads lightVec as a direction,
            // anything else as a position.
            _lightType[n] = l.type == LightType.Directional ? 1 : 2;
            var v = l.type == LightType.Directional ? l.transform.forward : l.transform.position;
            _lightVec[n * 3] = v.x;
            _lightVec[n * 3 + 1] = v.y;
            _lightVec[n * 3 + 2] = v.z;
            // Intensity is multiplied in here, so the shader has no separate uniform for it.
            _lightColor[n * 3] = l.color.r * l.intensity;
            _lightColor[n * 3 + 1] = l.color.g * l.intensity;
            _lightColor[n * 3 + 2] = l.color.b * l.intensity;
            _lightRange[n] = l.range;
            n++;
        }
        var ambient = Light.ambientLight;
        var amb = stackalloc float[] { ambient.r, ambient.g, ambient.b };
        SetShaderValue(_shader, _locAmbient, amb, ShaderUniformDataType.Vec3);
        // The whole arrays are uploaded, so slots from n on may hold values from an earlier call;
        // the shader's loop stops at this count and does not read them.
        SetShaderValue(_shader, _locLightCount, &n, ShaderUniformDataType.Int);
        fixed (int* t = _lightType)
            SetShaderValueV(_shader, _locLightType, t, ShaderUniformDataType.Int, Shaders.MaxLights);
        fixed (float* v = _lightVec)
            SetShaderValueV(_shader, _locLightVec, v, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        fixed (float* c = _lightColor)
            SetShaderValueV(_shader, _locLightColor, c, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        fixed (float* r = _lightRange)
            SetShaderValueV(_shader, _locLightRange, r, ShaderUniformDataType.Float, Shaders.MaxLights);
    }

    private readonly Comparison<Renderer> _byQueue;

    /// <summary>
    /// Orders by render queue, then sorting order, then distance for queues from 3000 up. Equal
    /// items return 0, and List.Sort is not stable, so their relative order is not guaranteed.
    /// </summary>
    private int CompareQueue(Renderer a, Renderer b)
    {
        // A renderer without a material sorts as queue 2000.
        var qa = a.sharedMaterial?.renderQueue ?? 2000;
        var qb = b.sharedMaterial?.renderQueue ?? 2000;
        if (qa != qb)
            return qa.CompareTo(qb);
        if (a.sortingOrder != b.sortingOrder)
            return a.sortingOrder.CompareTo(b.sortingOrder);
        if (qa >= 3000 && _sortCamera is not null)
        {
            // Transparent surfaces draw far to near.
            var p = _sortCamera.transform.position;
            // Operands are swapped to put the farther one first: with a 2 units away and b 5, 25
            // compared with 4 is positive, so a comes after b. Squared lengths give the same order
            // without a square root.
            return (b.transform.position - p).sqrMagnitude.CompareTo((a.transform.position - p).sqrMagnitude);
        }
        return 0;
    }

    private void Draw3D(Camera cam)
    {
        // The list is shared by all cameras, so the previous camera's renderers must go first.
        _queue.Clear();
        var renderers = RenderModel.Renderers;
        for (var i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if ((cam.cullingMask & (1 << r.scenoid.layer)) != 0)
                _queue.Add(r);
        }
        _sortCamera = cam;
        _queue.Sort(_byQueue);
        for (var i = 0; i < _queue.Count; i++)
        {
            // A renderer of any other type is passed over without an error.
            switch (_queue[i])
            {
                case MeshRenderer mr:
                    DrawMeshRenderer(mr);
                    break;
                case SpriteRenderer sr:
                    DrawSprite(sr);
                    break;
                case ParticleSystemRenderer pr:
                    DrawParticles(pr, cam);
                    break;
            }
        }
    }

    /// <summary>
    /// rlgl's code for a line list: each two vertices form one separate line.
    /// </summary>
    private const int RlLines = 0x0001;

    // The frame's debug shapes over the camera's 3D, for cameras that draw the default layer: depth-tested so
    // walls hide them, translucent triangles without writing depth so that the lines show through them.
    private void DrawDebugShapes(Camera cam)
    {
        var triangles = RenderModel.DebugTriangles;
        var lines = RenderModel.DebugLines;
        // Mask bit 0 is the default layer; with nothing recorded the state changes and flushes are
        // skipped as well.
        if ((cam.cullingMask & 1) == 0 || (triangles.Length == 0 && lines.Length == 0))
            return;
        // The depth mask applies when the batch is drawn, so what was queued before must go out
        // while depth writing is still on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // White leaves the vertex colour unchanged, so the texture coordinates can all be 0.
        BeginTriangles(_gpu.GetTexture(Texture2D.whiteTexture).Id);
        foreach (ref readonly var t in triangles)
        {
            Rlgl.Color4ub(t.color.r, t.color.g, t.color.b, t.color.a);
            Corner3(t.a, 0, 0);
            Corner3(t.b, 0, 0);
            Corner3(t.c, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The triangles must be drawn before depth writing comes back on, or they would hide the
        // lines behind them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.Begin(RlLines);
        foreach (ref readonly var l in lines)
        {
            Rlgl.Color4ub(l.color.r, l.color.g, l.color.b, l.color.a);
            Rlgl.Vertex3f(l.a.x, l.a.y, l.a.z);
            Rlgl.Vertex3f(l.b.x, l.b.y, l.b.z);
        }
        // The lines stay in the batch until DrawCamera flushes it, still under the camera's
        // matrices.
        Rlgl.End();
    }

    private void DrawMeshRenderer(MeshRenderer mr)
    {
        var mesh = mr.Mesh;
        var colour = mr.EffectiveColor;
        var texture = mr.EffectiveTexture ?? Texture2D.whiteTexture;
        // A destroyed mesh can still be a non-null reference, so both tests are needed.
        if (mesh is null || !OstrikObject.IsAlive(mesh))
        {
            // A renderer without a mesh shows a magenta placeholder cube.
            if (_reported.Add(mr))
                Debug.LogError($"Mesh missing on '{PathOf(mr.transform)}'; drawing a placeholder.");
            mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
            colour = Color.magenta;
        }
        var gpuMesh = _gpu.GetMesh(mesh);
        // The ?? binds before the conditional: no material counts as lit and gives 1.
        var lit = mr.sharedMaterial?.shader.isLit ?? true ? 1 : 0;
        SetShaderValue(_shader, _locLit, &lit, ShaderUniformDataType.Int);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToRaylib(colour);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.GetTexture(texture);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawMesh(gpuMesh, _material, Convert.ToRaylib(mr.transform.localToWorldMatrix));
        DrawCallSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>
    /// Draws the sprite's local bounds at z = 0 as two triangles, transformed to world space here.
    /// Flipping swaps texture coordinates and leaves the corners alone: u from 0.25 to 0.5 with
    /// flipX runs from 0.5 to 0.25.
    /// </summary>
    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.sprite;
        if (sprite is null)
            return;
        var b = sprite.bounds;
        var m = sr.transform.localToWorldMatrix;
        var uv = sprite.uvRect;
        var u0 = sr.flipX ? uv.xMax : uv.xMin;
        var u1 = sr.flipX ? uv.xMin : uv.xMax;
        var v0 = sr.flipY ? uv.yMax : uv.yMin;
        var v1 = sr.flipY ? uv.yMin : uv.yMax;
        BeginTriangles(_gpu.GetTexture(sprite.texture).Id);
        var c = Convert.ToRaylib(sr.color * sr.EffectiveColor);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var p0 = m.MultiplyPoint3x4(new Vector3(b.min.x, b.min.y, 0));
        var p1 = m.MultiplyPoint3x4(new Vector3(b.max.x, b.min.y, 0));
        var p2 = m.MultiplyPoint3x4(new Vector3(b.max.x, b.max.y, 0));
        var p3 = m.MultiplyPoint3x4(new Vector3(b.min.x, b.max.y, 0));
        Corner3(p0, u0, v0);
        Corner3(p1, u1, v0);
        Corner3(p2, u1, v1);
        Corner3(p0, u0, v0);
        Corner3(p2, u1, v1);
        Corner3(p3, u0, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws each particle as a square facing the camera, built from the camera's right and up
    /// axes. Positions are used as world positions; the renderer's own transform is not applied.
    /// </summary>
    private void DrawParticles(ParticleSystemRenderer pr, Camera cam)
    {
        var system = pr.System;
        if (system is null || system.particleCount == 0)
            return;
        var right = cam.transform.right;
        var up = cam.transform.up;
        var texture = pr.EffectiveTexture ?? Texture2D.whiteTexture;
        var tint = pr.EffectiveColor;
        BeginTriangles(_gpu.GetTexture(texture).Id);
        foreach (var p in system.Particles)
        {
            var c = Convert.ToRaylib(p.color * tint);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Half the size, so the square is centred on the position: size 2 reaches 1 unit each
            // way along both axes.
            var h = p.size * 0.5f;
            var a = p.position - right * h - up * h;
            var b = p.position + right * h - up * h;
            var d = p.position + right * h + up * h;
            var e = p.position - right * h + up * h;
            Corner3(a, 0, 0);
            Corner3(b, 1, 0);
            Corner3(d, 1, 1);
            Corner3(a, 0, 0);
            Corner3(d, 1, 1);
            Corner3(e, 0, 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Items are painted in list order, so later ones cover earlier ones.
    /// </summary>
    private void DrawCanvas(Canvas root)
    {
        var cam = root.renderCamera;
        var list = root.DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var g = item.graphic;
            if (item.hidden || g.culled || !OstrikObject.IsAlive(g))
                continue;
            // Set for each item, since neighbours may have different clips; an unclipped item
            // after a clipped one turns the test off.
            SetScissor(item.clipped ? item.clipRect : null);
            if (g is Text text)
                DrawText(text, cam);
            else
                DrawGraphic(g, cam);
        }
    }

    private void SetScissor(Rect? clip)
    {
        if (clip is null)
        {
            // With no clip active this does nothing, so a run of unclipped items can share a
            // batch.
            if (_scissor)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                _scissor = false;
            }
            return;
        }
        var r = clip.Value;
        // Vertices queued earlier belong to the old clip and must be drawn before the rectangle
        // changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // The origin rounds down and the size rounds up: x = 10.6 and width = 20.2 give 10 and 21.
        // A negative size becomes 0, which clips everything away.
        Rlgl.Scissor((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), Math.Max(0, (int)MathF.Ceiling(r.width)), Math.Max(0, (int)MathF.Ceiling(r.height)));
        _scissor = true;
    }

    private static Vector3 ToScreen(in Matrix4x4 m, Camera? cam, Vector3 local)
    {
        var world = m.MultiplyPoint3x4(local);
        // Without a camera the canvas's world units are already pixels; otherwise the camera
        // projects the point. Callers use only x and y.
        return cam is null ? world : cam.WorldToScreenPoint(world);
    }

    private void DrawGraphic(Graphic g, Camera? cam)
    {
        var verts = g.Vertices;
        var indices = g.Indices;
        if (indices.Length == 0)
            return;
        var m = g.transform.localToWorldMatrix;
        var tint = g.canvasRendererColor;
        BeginTriangles(_gpu.GetTexture(g.mainTexture).Id);
        // Indices are expanded into plain vertices, three per triangle, because the batch is fed
        // one vertex at a time.
        for (var i = 0; i < indices.Length; i++)
        {
            var v = verts[indices[i]];
            var c = Convert.ToRaylib((Color)v.color * tint);
            var s = ToScreen(m, cam, v.position);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(v.uv0.x, v.uv0.y);
            Rlgl.Vertex2f(s.x, s.y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Places glyphs from the font's atlas records. The glyph's y is the baseline, while Raylib's
    /// OffsetY runs down from the top of the line, so the line top is worked out first.
    /// </summary>
    private void DrawText(Text text, Camera? cam)
    {
        var glyphs = text.Glyphs;
        if (glyphs.Length == 0)
            return;
        var engineFont = text.font;
        var font = _gpu.GetFont(engineFont);
        var m = text.transform.localToWorldMatrix;
        var tint = text.canvasRendererColor;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        var pad = font.GlyphPadding;
        // The part of the line height above the baseline: ascender 800 and descender -200 give
        // 0.8. The cast prevents an integer division.
        var ascentShare = engineFont.ascender / (float)(engineFont.ascender - engineFont.descender);
        BeginTriangles(font.Texture.Id);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var gl = glyphs[i];
            // A codepoint the font lacks yields a fallback index, so the lookups below stay valid.
            var index = GetGlyphIndex(font, gl.codepoint);
            var rec = font.Recs[index];
            var info = font.Glyphs[index];
            var s = gl.size / font.BaseSize;
            var lineTop = gl.position.y + ascentShare * gl.size;
            var left = gl.position.x + (info.OffsetX - pad) * s;
            // With size 64, base size 32, y = 100, share 0.8, OffsetY 6 and padding 4: s = 2, the
            // line top is 151.2 and this gives 147.2.
            var top = lineTop - (info.OffsetY - pad) * s;
            // The quad and its texture area grow by the same padding on each side, so soft glyph
            // edges are kept and the glyph's scale does not change.
            var w = (rec.Width + 2 * pad) * s;
            var h = (rec.Height + 2 * pad) * s;
            var u0 = (rec.X - pad) / texW;
            var v0 = (rec.Y - pad) / texH;
            var u1 = (rec.X + rec.Width + pad) / texW;
            var v1 = (rec.Y + rec.Height + pad) / texH;
            var c = Convert.ToRaylib((Color)gl.color * tint);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Quad(m, cam, left, top, w, h, u0, v0, u1, v1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // A quad from its top-left corner (y up) with texture rows running downwards from v0, as two triangles.
    private static void Quad(in Matrix4x4 m, Camera? cam, float left, float top, float w, float h, float u0, float v0, float u1, float v1)
    {
        // Each corner is transformed separately, so rotated or scaled text keeps its shape. The
        // order is top left, bottom left, bottom right, top right.
        var a = ToScreen(m, cam, new Vector3(left, top));
        var b = ToScreen(m, cam, new Vector3(left, top - h));
        var c = ToScreen(m, cam, new Vector3(left + w, top - h));
        var d = ToScreen(m, cam, new Vector3(left + w, top));
        Corner(a, u0, v0);
        Corner(b, u0, v1);
        Corner(c, u1, v1);
        Corner(a, u0, v0);
        Corner(c, u1, v1);
        Corner(d, u1, v0);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        // Must come before the vertex call, which stores the current texture coordinate and colour
        // with the point.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.x, p.y);
    }

    private static void Corner3(Vector3 p, float u, float v)
    {
        // Keeps z, unlike Corner, because 3D shapes are depth-tested.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    /// <summary>Draws what the GUI pass recorded (GUI coordinates: origin top left).</summary>
    public void DrawGui(int screenWidth, int screenHeight)
    {
        var commands = GUI.Commands;
        if (commands.Count == 0)
            return;
        BeginScreenSpace(screenWidth, screenHeight);
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            var r = cmd.rect;
            // Turns a distance from the top into one from the bottom: on a 960 high screen, y = 10
            // and height 50 give a bottom of 900 and a top of 950.
            var bottom = screenHeight - r.y - r.height;
            if (cmd.texture is not null)
            {
                var c = Convert.ToRaylib(cmd.color);
                BeginTriangles(_gpu.GetTexture(cmd.texture).Id);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // Texture rows run bottom up, so the quad's top edge samples v = 1.
                Quad(Matrix4x4.identity, null, r.x, bottom + r.height, r.width, r.height, 0, 1, 1, 0);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            // A command may carry both a texture and text; the text comes second and lies over the
            // texture.
            if (!string.IsNullOrEmpty(cmd.text))
                DrawGuiText(cmd, screenHeight);
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawGuiText(GUIDrawCommand cmd, int screenHeight)
    {
        var engineFont = Font.defaultFont;
        // Created at the first text and then reused for each command, so its glyphs are valid only
        // until the next Populate.
        var gen = _guiText ??= new TextGenerator();
        var rect = cmd.rect;
        // The rectangle is flipped to y up as in DrawGui, so the glyph positions come out in
        // screen pixels and need neither matrix nor camera.
        gen.Populate(cmd.text!, new TextGenerationSettings
        {
            font = engineFont,
            fontSize = cmd.fontSize,
            lineSpacing = 1f,
            alignment = cmd.alignment,
            horizontalOverflow = HorizontalWrapMode.Wrap,
            verticalOverflow = VerticalWrapMode.Overflow,
            color = cmd.color,
            rect = new Rect(rect.x, screenHeight - rect.y - rect.height, rect.width, rect.height),
        });
        var font = _gpu.GetFont(engineFont);
        var pad = font.GlyphPadding;
        var ascentShare = engineFont.ascender / (float)(engineFont.ascender - engineFont.descender);
        BeginTriangles(font.Texture.Id);
        var identity = Matrix4x4.identity;
        foreach (var gl in gen.glyphs)
        {
            var index = GetGlyphIndex(font, gl.codepoint);
            var rec = font.Recs[index];
            var info = font.Glyphs[index];
            var s = gl.size / font.BaseSize;
            // The same baseline-to-top step as in DrawText.
            var top = gl.position.y + ascentShare * gl.size - (info.OffsetY - pad) * s;
            var c = Convert.ToRaylib((Color)gl.color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Quad(identity, null, gl.position.x + (info.OffsetX - pad) * s, top, (rec.Width + 2 * pad) * s, (rec.Height + 2 * pad) * s,
                (rec.X - pad) / font.Texture.Width, (rec.Y - pad) / font.Texture.Height,
                (rec.X + rec.Width + pad) / font.Texture.Width, (rec.Y + rec.Height + pad) / font.Texture.Height);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private TextGenerator? _guiText;

    /// <summary>
    /// Builds the path from the leaf upwards: "Hand", then "Arm/Hand", then "Body/Arm/Hand". Used
    /// for the missing-mesh message.
    /// </summary>
    private static string PathOf(Transform t)
    {
        var path = t.name;
        for (var p = t.parent; p is not null; p = p.parent)
            path = p.name + "/" + path;
        return path;
    }

    /// <summary>
    /// Must run while the window is still open, because freeing GPU objects needs its graphics
    /// context.
    /// </summary>
    public void Dispose()
    {
        _gpu.Dispose();
        UnloadShader(_shader);
    }
}
