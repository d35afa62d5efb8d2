using System;

namespace Ostrik;

/// <summary>
/// Makes a scene object visible. The renderer draws enabled renderers of active objects whose layer is in a
/// camera's culling mask; within the transparent queue, higher <see cref="sortingOrder"/> draws later.
/// </summary>
public abstract class Renderer : Behaviour, IRegistryMember
{
    [SerializeField]
    private Material?[] m_Materials = Array.Empty<Material?>();

    [SerializeField]
    private int m_SortingOrder;

    [SerializeField]
    private int m_SortingLayerID;

    private MaterialPropertyBlock? _block;
    private bool _instanced;

    int IRegistryMember.RegistryIndex { get; set; } = -1;

    internal static readonly ComponentRegistry<Renderer> All = new();

    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    public int sortingLayerID
    {
        get => m_SortingLayerID;
        set => m_SortingLayerID = value;
    }

    public string sortingLayerName { get; set; } = "Default";

    /// <summary>The first shared material (no copy is made).</summary>
    public Material? sharedMaterial
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set
        {
            if (m_Materials.Length == 0)
                m_Materials = new Material?[1];
            m_Materials[0] = value;
            _instanced = false;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])m_Materials.Clone();
        set => m_Materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
    }

    /// <summary>This renderer's own copy of its first material, made on first access so edits do not reach other renderers.</summary>
    public Material material
    {
        get
        {
            var shared = sharedMaterial;
            if (!_instanced || shared is null)
            {
                var copy = new Material(shared ?? Material.defaultMaterial);
                copy.name = (shared?.name ?? "Default-Material") + " (Instance)";
                if (m_Materials.Length == 0)
                    m_Materials = new Material?[1];
                m_Materials[0] = copy;
                _instanced = true;
                return copy;
            }
            return shared;
        }
        set => sharedMaterial = value;
    }

    public bool HasPropertyBlock() => _block is not null && !_block.isEmpty;

    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null)
        {
            _block = null;
            return;
        }
        _block ??= new MaterialPropertyBlock();
        properties.CopyTo(_block);
    }

    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        dest.Clear();
        _block?.CopyTo(dest);
    }

    /// <summary>The block the renderer applies over its material, or null.</summary>
    internal MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>The colour drawn: the property block's "_Color" over the material's.</summary>
    public Color EffectiveColor
    {
        get
        {
            if (_block is not null && _block.TryGetColor("_Color", out var c))
                return c;
            return sharedMaterial?.color ?? Color.white;
        }
    }

    /// <summary>The texture drawn: the property block's "_MainTex" over the material's.</summary>
    public Texture? EffectiveTexture
    {
        get
        {
            if (_block is not null && _block.TryGetTexture("_MainTex", out var t))
                return t;
            return sharedMaterial?.mainTexture;
        }
    }

    /// <summary>Bounds of what is drawn, in local space.</summary>
    public abstract Bounds localBounds { get; }

    /// <summary>World-space box around <see cref="localBounds"/>.</summary>
    public Bounds bounds => TransformBounds(localBounds, transform.localToWorldMatrix);

    public bool isVisible => isActiveAndEnabled;

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var center = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var ex = MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z;
        var ey = MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z;
        var ez = MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z;
        return new Bounds(center, new Vector3(ex, ey, ez) * 2f);
    }

    protected internal override void EngineEnable() => All.Add(this);

    protected internal override void EngineDisable() => All.Remove(this);

    protected internal override void EngineDestroy() => All.Remove(this);
}
