using System;

namespace Ostrik;

/// <summary>Base of images the renderer can sample: size, wrap and filter settings.</summary>
public abstract class Texture : OstrikObject
{
    private int _updateCount;

    public virtual int width { get; set; }

    public virtual int height { get; set; }

    public virtual TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    public virtual FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public int anisoLevel { get; set; } = 1;

    public virtual int mipmapCount => 1;

    public Vector2 texelSize => new(width > 0 ? 1f / width : 0f, height > 0 ? 1f / height : 0f);

    /// <summary>Bumped whenever the pixels or the sampler settings change, so a backend knows to upload again.</summary>
    public int updateCount => _updateCount;

    internal void MarkUpdated() => _updateCount++;

    /// <summary>Raised when the texture is destroyed or released, so backends drop their GPU copy.</summary>
    internal static event Action<Texture>? Released;

    internal static void RaiseReleased(Texture texture) => Released?.Invoke(texture);

    protected internal override void OnObjectDestroyed() => RaiseReleased(this);
}
