/*
 * Each Get method looks its engine object up in a dictionary and returns the stored Raylib copy
 * while the recorded version (for render targets, the size) still matches. Otherwise it updates or
 * frees the stale copy, builds a new one and records what it was built from. A returned handle is
 * good only until a later call replaces it, so ask again rather than keep one. The TextureReleased
 * event frees textures and render targets early, and Dispose frees what is left. Loading and
 * unloading go through OpenGL, so both need the window's context to be open.
 */
using System;
using System.Collections.Generic;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Ostrik.Raylib;

/// <summary>
/// GPU copies of engine meshes, textures, render textures and fonts, made on first use and refreshed when the
/// engine object's version changes. Destroyed engine objects free their copies.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<Mesh, (RMesh mesh, int version)> _meshes = new();
    /// <summary>
    /// The size last uploaded is kept beside the version: it decides whether changed pixels can go
    /// into the same GPU texture.
    /// </summary>
    private readonly Dictionary<Texture, (RTexture tex, int version, int w, int h)> _textures = new();
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();
    private readonly Dictionary<Font, (Raylib_cs.Font font, int version)> _fonts = new();
    /// <summary>
    /// Scratch list for GetFont, cleared before each use, so it carries nothing from one font to
    /// the next.
    /// </summary>
    private readonly List<int> _codepoints = new();
    /// <summary>
    /// Kept so that Dispose removes the same delegate the constructor added.
    /// </summary>
    private readonly Action<Texture> _onReleased;

    /// <summary>
    /// Pixel size at which glyphs are rasterised into a font's atlas.
    /// </summary>
    public const int FontBaseSize = 48;

    public GpuResources()
    {
        _onReleased = Release;
        // The event is static and so holds on to this object until Dispose unsubscribes.
        RenderModel.TextureReleased += _onReleased;
    }

    public RMesh GetMesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.version == mesh.version)
            return entry.mesh;
        // On a miss, entry is only a default value, so the key is checked before anything is
        // unloaded.
        if (_meshes.ContainsKey(mesh))
            UnloadMesh(entry.mesh);
        var uploaded = Upload(mesh);
        _meshes[mesh] = (uploaded, mesh.version);
        return uploaded;
    }

    /// <summary>
    /// Copies the mesh into native arrays in Raylib's layout (three floats a position, three a
    /// normal, two a texture coordinate) and sends them to the GPU.
    /// </summary>
    private static RMesh Upload(Mesh mesh)
    {
        var tris = mesh.TriangleSpan;
        var verts = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uvs = mesh.UvSpan;
        // Indices are 16-bit in Raylib: larger meshes are sent unindexed.
        var indexed = verts.Length <= ushort.MaxValue;
        // With 65,535 vertices the highest index is 65,534 and still fits. From 65,536 on, each
        // triangle corner becomes its own vertex, so 30,000 triangles give 90,000 vertices and
        // Indices stays null.
        var count = indexed ? verts.Length : tris.Length;
        var m = new RMesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        // UnloadMesh releases these arrays with Raylib's own allocator, so they must come from
        // MemAlloc.
        m.Vertices = (float*)MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)MemAlloc((uint)(count * 2 * sizeof(float)));
        for (var i = 0; i < count; i++)
        {
            // Unindexed, the corner list picks the source: with tris starting 0, 2, 1, output
            // vertex 1 is a copy of source vertex 2.
            var src = indexed ? i : tris[i];
            var v = verts[src];
            m.Vertices[i * 3] = v.x;
            m.Vertices[i * 3 + 1] = v.y;
            m.Vertices[i * 3 + 2] = v.z;
            // Normals and texture coordinates may be missing or shorter than the vertices; the
            // gaps get an upward normal and (0, 0).
            var n = src < normals.Length ? normals[src] : Vector3.up;
            m.Normals[i * 3] = n.x;
            m.Normals[i * 3 + 1] = n.y;
            m.Normals[i * 3 + 2] = n.z;
            var uv = src < uvs.Length ? uvs[src] : Vector2.zero;
            m.TexCoords[i * 2] = uv.x;
            m.TexCoords[i * 2 + 1] = uv.y;
        }
        if (indexed)
        {
            m.Indices = (ushort*)MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (var i = 0; i < tris.Length; i++)
                m.Indices[i] = (ushort)tris[i];
        }
        // Passed by ref because the upload writes the GPU buffer ids into m. False asks for static
        // buffers: a changed mesh is uploaded anew, not edited in place.
        UploadMesh(ref m, false);
        return m;
    }

    /// <summary>The GPU texture for an engine texture (render textures give their colour buffer).</summary>
    public RTexture GetTexture(Texture texture)
    {
        if (texture is RenderTexture rt)
            return GetTarget(rt).Texture;
        if (texture is not Texture2D t2)
            return GetTexture(Texture2D.whiteTexture);
        if (_textures.TryGetValue(texture, out var entry) && entry.version == texture.updateCount)
            return entry.tex;
        var pixels = t2.RawPixels;
        RTexture tex;
        fixed (Color32* p = pixels)
        {
            // Same size: the pixels are overwritten in place and the texture id stays valid. Any
            // other size needs a new texture, and the old one is freed first.
            if (_textures.TryGetValue(texture, out entry) && entry.w == t2.width && entry.h == t2.height)
            {
                UpdateTexture(entry.tex, p);
                tex = entry.tex;
            }
            else
            {
                if (_textures.ContainsKey(texture))
                    UnloadTexture(entry.tex);
                // The image only borrows the pinned pixels, which are copied to the GPU before the
                // pin ends. It must not go to UnloadImage, which would try to free managed memory.
                var image = new Image { Data = p, Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = LoadTextureFromImage(image);
            }
        }
        ApplySampler(tex, texture);
        _textures[texture] = (tex, texture.updateCount, t2.width, t2.height);
        return tex;
    }

    private static void ApplySampler(RTexture tex, Texture texture)
    {
        SetTextureFilter(tex, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(tex, texture.wrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            TextureWrapMode.MirrorOnce => TextureWrap.MirrorClamp,
            _ => TextureWrap.Repeat,
        });
    }

    /// <summary>
    /// Returns the render target for rt, replacing it when the width or height has changed; the old
    /// contents are lost then.
    /// </summary>
    public RenderTexture2D GetTarget(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var target) && target.Texture.Width == rt.width && target.Texture.Height == rt.height)
            return target;
        if (_targets.Remove(rt, out var old))
            UnloadRenderTexture(old);
        if (!rt.IsCreated())
            rt.Create();
        target = LoadRenderTexture(rt.width, rt.height);
        SetTextureFilter(target.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        // Only Repeat tiles; every other wrap mode is clamped here.
        SetTextureWrap(target.Texture, rt.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _targets[rt] = target;
        return target;
    }

    /// <summary>The Raylib font for an engine font, with every character requested so far in its atlas.</summary>
    public Raylib_cs.Font GetFont(Font font)
    {
        if (_fonts.TryGetValue(font, out var entry) && entry.version == font.requestVersion)
            return entry.font;
        // The default font belongs to Raylib and can stand in for several engine fonts, so it is
        // recognised by its texture id and left loaded.
        if (_fonts.ContainsKey(font) && entry.font.Texture.Id != GetFontDefault().Texture.Id)
            UnloadFont(entry.font);
        Raylib_cs.Font loaded;
        if (!font.hasData)
        {
            loaded = GetFontDefault();
        }
        else
        {
            _codepoints.Clear();
            for (var c = 32; c < 127; c++)
                _codepoints.Add(c);
            foreach (var c in font.requestedCharacters)
            {
                // Printable ASCII, 32 to 126, is already in the list, so only characters outside
                // it are added: 65 ('A') is skipped, 233 ('é') goes in.
                if (c >= 127 || c < 32)
                    _codepoints.Add(c);
            }
            var bytes = font.data.ToArray();
            var codepoints = _codepoints.ToArray();
            loaded = LoadFontFromMemory(".ttf", bytes, FontBaseSize, codepoints, codepoints.Length);
            if (loaded.GlyphCount == 0)
            {
                Font.ReportOnce("raylib-font:" + font.name, $"Font '{font.sourcePath ?? font.name}' could not be rasterised; the built-in font stands in.");
                loaded = GetFontDefault();
            }
            else
            {
                // Mipmaps have to exist before the trilinear filter is set, as that filter blends
                // between them when text is drawn smaller than the atlas size.
                GenTextureMipmaps(ref loaded.Texture);
                SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
            }
        }
        _fonts[font] = (loaded, font.requestVersion);
        return loaded;
    }

    /// <summary>
    /// A render texture lives only in _targets, since GetTexture turns to GetTarget before it
    /// touches _textures; a texture that was never uploaded is in neither and nothing happens.
    /// </summary>
    private void Release(Texture texture)
    {
        if (_textures.Remove(texture, out var entry))
            UnloadTexture(entry.tex);
        if (texture is RenderTexture rt && _targets.Remove(rt, out var target))
            UnloadRenderTexture(target);
    }

    public void Dispose()
    {
        RenderModel.TextureReleased -= _onReleased;
        foreach (var (m, _) in _meshes.Values)
            UnloadMesh(m);
        foreach (var (t, _, _, _) in _textures.Values)
            UnloadTexture(t);
        foreach (var t in _targets.Values)
            UnloadRenderTexture(t);
        var defaultId = GetFontDefault().Texture.Id;
        foreach (var (f, _) in _fonts.Values)
        {
            if (f.Texture.Id != defaultId)
                UnloadFont(f);
        }
        // Emptied so that a second Dispose finds nothing to unload twice.
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        _fonts.Clear();
    }
}
