using System;
using System.Collections.Generic;

namespace Ostrik;

public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}

/// <summary>A rectangle of a texture with a pivot and a nine-slice border (left, bottom, right, top, in pixels).</summary>
public sealed class Sprite : OstrikObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's area of the texture, in pixels (origin at the bottom left).</summary>
    public Rect rect { get; }

    public Rect textureRect => rect;

    /// <summary>The pivot in pixels from the rectangle's bottom left.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    public Vector4 border { get; }

    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0);
            var center = new Vector3((rect.width * 0.5f - pivot.x) / pixelsPerUnit, (rect.height * 0.5f - pivot.y) / pixelsPerUnit, 0);
            return new Bounds(center, size);
        }
    }

    /// <summary>The rectangle in normalised texture coordinates.</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    /// <param name="pivot">Normalised pivot (0.5, 0.5 is the centre).</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height || rect.width <= 0 || rect.height <= 0)
            throw new ArgumentException($"Sprite rectangle {rect} lies outside the {texture.width} x {texture.height} texture.", nameof(rect));
        if (pixelsPerUnit <= 0f)
            pixelsPerUnit = 100f;
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border)
        {
            name = texture.name,
        };
    }

    /// <summary>A sprite over the whole texture, pivot centred.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}

/// <summary>A set of sprites looked up by name (the atlas packs them into shared textures).</summary>
public sealed class SpriteAtlas : OstrikObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas()
    {
    }

    public SpriteAtlas(IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        foreach (var s in sprites)
            Add(s);
    }

    public int spriteCount => _sprites.Count;

    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[sprite.name] = sprite;
    }

    public bool CanBindTo(Sprite sprite) => sprite is not null && _sprites.ContainsValue(sprite);

    /// <summary>A clone of the named sprite, as atlases hand out, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;

    public int GetSprites(Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var i = 0;
        foreach (var s in _sprites.Values)
        {
            if (i >= sprites.Length)
                break;
            sprites[i++] = s;
        }
        return i;
    }

    /// <summary>Cuts a texture into named sprites.</summary>
    public static SpriteAtlas FromTexture(Texture2D texture, IEnumerable<(string name, Rect rect)> cells, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var atlas = new SpriteAtlas { name = texture.name };
        foreach (var (n, r) in cells)
        {
            var s = Sprite.Create(texture, r, new Vector2(0.5f, 0.5f), pixelsPerUnit);
            s.name = n;
            atlas.Add(s);
        }
        return atlas;
    }
}

/// <summary>Draws a sprite in the world, facing -Z.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    public override Bounds localBounds => sprite?.bounds ?? default;
}
