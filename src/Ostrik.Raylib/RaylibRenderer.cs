using System;
using Ostrik.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Ostrik.Raylib;

/// <summary>
/// Issues the draw calls of the frame the engine prepared (<see cref="RenderFrame"/>): each camera view (its
/// viewport or target texture, clear, lit 3D batch by batch, then the canvases it draws), then the overlay
/// canvases, then the GUI pass. It reads the model and changes nothing in it.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private const int RlTriangles = 0x0004;

    private readonly GpuResources _gpu = new();
    private readonly RShader _shader;
    private RMaterial _material;
    private readonly int _locLit;
    private readonly int _locAmbient;
    private readonly int _locLightCount;
    private readonly int _locLightType;
    private readonly int _locLightVec;
    private readonly int _locLightColor;
    private readonly int _locLightRange;
    private readonly int[] _lightType = new int[Shaders.MaxLights];
    private readonly float[] _lightVec = new float[Shaders.MaxLights * 3];
    private readonly float[] _lightColor = new float[Shaders.MaxLights * 3];
    private readonly float[] _lightRange = new float[Shaders.MaxLights];
    private bool _scissor;

    public RaylibRenderer()
    {
        _shader = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _locLit = GetShaderLocation(_shader, "lit");
        _locAmbient = GetShaderLocation(_shader, "ambient");
        _locLightCount = GetShaderLocation(_shader, "lightCount");
        _locLightType = GetShaderLocation(_shader, "lightType");
        _locLightVec = GetShaderLocation(_shader, "lightVec");
        _locLightColor = GetShaderLocation(_shader, "lightColor");
        _locLightRange = GetShaderLocation(_shader, "lightRange");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public GpuResources Gpu => _gpu;

    /// <summary>The texture the frame is drawn into instead of the window (a device scaled to fit), or null.</summary>
    public RenderTexture2D? FrameTarget { get; set; }

    /// <summary>Time spent inside Raylib draw submission this frame (seconds), for the benchmark's split.</summary>
    public double DrawCallSeconds { get; private set; }

    /// <summary>Issues the draw calls of the frame the engine prepared.</summary>
    public void Render(RenderFrame frame, int screenWidth, int screenHeight)
    {
        DrawCallSeconds = 0;
        ClearBackground(new RColor(0, 0, 0, 255));
        Rlgl.DisableBackfaceCulling();
        SetLights(frame);
        foreach (ref readonly var view in frame.Views)
            DrawView(frame, view);
        BeginScreenSpace(screenWidth, screenHeight);
        foreach (var canvas in frame.OverlayCanvases)
            DrawCanvas(canvas);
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

    private static void BeginScreenSpace(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, 0, h, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void DrawView(RenderFrame frame, in CameraView view)
    {
        if (view.target is not null)
            BeginTextureMode(_gpu.GetTarget(view.target));
        int x = view.viewportX, y = view.viewportY, w = view.viewportWidth, h = view.viewportHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        switch (view.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                ClearBackground(Convert.ToRaylib(view.background));
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                ClearBackground(new RColor(0, 0, 0, 0));
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();
        var proj = view.projection;
        var camView = view.view;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&camView);
        Rlgl.EnableDepthTest();
        Draw3D(frame, view);
        DrawDebugShapes(frame, view);
        Rlgl.DrawRenderBatchActive();
        // Canvases this camera draws go over its 3D, in its target.
        if (view.canvasCount > 0)
        {
            BeginScreenSpace(view.targetWidth, view.targetHeight);
            foreach (var canvas in frame.Canvases.Slice(view.canvasStart, view.canvasCount))
                DrawCanvas(canvas);
        }
        SetScissor(null);
        Rlgl.DrawRenderBatchActive();
        if (view.target is not null)
        {
            EndTextureMode();
            // Ending a camera's texture goes back to the window, not to the frame being drawn.
            if (FrameTarget is { } deviceFrame)
                BeginTextureMode(deviceFrame);
        }
    }

    private void SetLights(RenderFrame frame)
    {
        var lights = frame.Lights;
        var n = Math.Min(lights.Length, Shaders.MaxLights);
        for (var i = 0; i < n; i++)
        {
            var l = lights[i];
            _lightType[i] = l.type == LightType.Directional ? 1 : 2;
            _lightVec[i * 3] = l.vector.x;
            _lightVec[i * 3 + 1] = l.vector.y;
            _lightVec[i * 3 + 2] = l.vector.z;
            _lightColor[i * 3] = l.color.r;
            _lightColor[i * 3 + 1] = l.color.g;
            _lightColor[i * 3 + 2] = l.color.b;
            _lightRange[i] = l.range;
        }
        var ambient = frame.ambientLight;
        var amb = stackalloc float[] { ambient.r, ambient.g, ambient.b };
        SetShaderValue(_shader, _locAmbient, amb, ShaderUniformDataType.Vec3);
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

    // One state change per batch: the lit flag and texture for meshes, the texture for sprite quads.
    private void Draw3D(RenderFrame frame, in CameraView view)
    {
        var draws = frame.Draws;
        foreach (ref readonly var batch in frame.Batches.Slice(view.batchStart, view.batchCount))
        {
            var items = draws.Slice(batch.start, batch.count);
            switch (batch.kind)
            {
                case DrawKind.Mesh:
                    var lit = batch.lit ? 1 : 0;
                    SetShaderValue(_shader, _locLit, &lit, ShaderUniformDataType.Int);
                    _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.GetTexture(batch.texture);
                    foreach (ref readonly var item in items)
                        DrawMeshItem(item);
                    break;
                case DrawKind.Sprite:
                    BeginTriangles(_gpu.GetTexture(batch.texture).Id);
                    foreach (ref readonly var item in items)
                        DrawSprite(item);
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                case DrawKind.Particles:
                    foreach (ref readonly var item in items)
                        DrawParticles(item, view.camera);
                    break;
            }
        }
    }

    private const int RlLines = 0x0001;

    // The frame's debug shapes over the camera's 3D, for cameras that draw the default layer: depth-tested so
    // walls hide them, translucent triangles without writing depth so that the lines show through them.
    private void DrawDebugShapes(RenderFrame frame, in CameraView view)
    {
        var triangles = frame.DebugTriangles;
        var lines = frame.DebugLines;
        if (!view.drawsDebugShapes || (triangles.Length == 0 && lines.Length == 0))
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.Begin(RlLines);
        foreach (ref readonly var l in lines)
        {
            Rlgl.Color4ub(l.color.r, l.color.g, l.color.b, l.color.a);
            Rlgl.Vertex3f(l.a.x, l.a.y, l.a.z);
            Rlgl.Vertex3f(l.b.x, l.b.y, l.b.z);
        }
        Rlgl.End();
    }

    private void DrawMeshItem(in DrawItem item)
    {
        var gpuMesh = _gpu.GetMesh(item.mesh!);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToRaylib(item.color);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawMesh(gpuMesh, _material, Convert.ToRaylib(item.localToWorld));
        DrawCallSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static void DrawSprite(in DrawItem item)
    {
        var sr = (SpriteRenderer)item.renderer;
        var sprite = sr.sprite!;
        var b = sprite.bounds;
        var m = item.localToWorld;
        var uv = sprite.uvRect;
        var u0 = sr.flipX ? uv.xMax : uv.xMin;
        var u1 = sr.flipX ? uv.xMin : uv.xMax;
        var v0 = sr.flipY ? uv.yMax : uv.yMin;
        var v1 = sr.flipY ? uv.yMin : uv.yMax;
        var c = Convert.ToRaylib(item.color);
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
    }

    private void DrawParticles(in DrawItem item, Camera cam)
    {
        var system = ((ParticleSystemRenderer)item.renderer).System!;
        var right = cam.transform.right;
        var up = cam.transform.up;
        var tint = item.color;
        BeginTriangles(_gpu.GetTexture(item.texture).Id);
        foreach (var p in system.Particles)
        {
            var c = Convert.ToRaylib(p.color * tint);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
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
            if (_scissor)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                _scissor = false;
            }
            return;
        }
        var r = clip.Value;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), Math.Max(0, (int)MathF.Ceiling(r.width)), Math.Max(0, (int)MathF.Ceiling(r.height)));
        _scissor = true;
    }

    private static Vector3 ToScreen(in Matrix4x4 m, Camera? cam, Vector3 local)
    {
        var world = m.MultiplyPoint3x4(local);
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
        var ascentShare = engineFont.ascender / (float)(engineFont.ascender - engineFont.descender);
        BeginTriangles(font.Texture.Id);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var gl = glyphs[i];
            var index = GetGlyphIndex(font, gl.codepoint);
            var rec = font.Recs[index];
            var info = font.Glyphs[index];
            var s = gl.size / font.BaseSize;
            var lineTop = gl.position.y + ascentShare * gl.size;
            var left = gl.position.x + (info.OffsetX - pad) * s;
            var top = lineTop - (info.OffsetY - pad) * s;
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
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.x, p.y);
    }

    private static void Corner3(Vector3 p, float u, float v)
    {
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
            if (!string.IsNullOrEmpty(cmd.text))
                DrawGuiText(cmd, screenHeight);
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawGuiText(GUIDrawCommand cmd, int screenHeight)
    {
        var engineFont = Font.defaultFont;
        var gen = _guiText ??= new TextGenerator();
        var rect = cmd.rect;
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

    public void Dispose()
    {
        _gpu.Dispose();
        UnloadShader(_shader);
    }
}
