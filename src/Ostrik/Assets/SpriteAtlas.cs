using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>A set of sprites packed into one texture, looked up by name.</summary>
public sealed class SpriteAtlas : OstrikObject
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _sprites = new();

    public SpriteAtlas()
    {
    }

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        this.name = name;
        foreach (var s in sprites)
            Add(s);
    }

    public int spriteCount => _sprites.Count;

    /// <summary>True when the atlas holds a sprite of that name.</summary>
    public bool CanBindTo(Sprite sprite) => sprite is not null && _sprites.Contains(sprite);

    /// <summary>The sprite with that name, or null. A trailing "(Clone)" in the name is ignored.</summary>
    public Sprite? GetSprite(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (name.EndsWith("(Clone)", StringComparison.Ordinal))
            name = name[..^7];
        return _byName.GetValueOrDefault(name);
    }

    /// <summary>Fills the array with the sprites in atlas order; returns how many were written.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var n = Math.Min(sprites.Length, _sprites.Count);
        for (var i = 0; i < n; i++)
            sprites[i] = _sprites[i];
        return n;
    }

    internal void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites.Add(sprite);
        _byName[sprite.name] = sprite;
    }

    protected internal override void OnObjectDestroyed()
    {
        foreach (var s in _sprites)
            DestroyImmediate(s);
        _sprites.Clear();
        _byName.Clear();
    }
}
