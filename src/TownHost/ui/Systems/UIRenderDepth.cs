using System.Collections.Generic;
using Brindor.Memories.CollectionPools;
using Ostrik;

namespace UIs;

/// <summary>
/// Gives the particle systems and renderers inside a UI element one sorting order, so effects draw between the
/// right panels; registers with its panel's <see cref="Manifest"/>.
/// </summary>
public sealed class UIRenderDepth : ScriptBehaviour
{
    [SerializeField]
    private Manifest? _manifest;

    [SerializeField]
    private int _sortingOrder;

    /// <summary>The panel's manifest; set it before the component is created (as content does) to register with it.</summary>
    public Manifest? manifest
    {
        get => _manifest;
        set => _manifest = value;
    }

    /// <summary>A new value is applied to the renderers at once; the same value touches nothing.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value)
                return;
            _sortingOrder = value;
            UpdateSortingOrder();
        }
    }

    protected override void Awake()
    {
        if (IsAlive(_manifest) && !_manifest!.ContainsDepthRenderItem(this))
            _manifest.AddDepthRenderItem(this);
    }

    protected override void OnEnable() => UpdateSortingOrder();

    protected override void Start() => UpdateSortingOrder();

    protected override void OnDestroy()
    {
        if (IsAlive(_manifest) && _manifest!.ContainsDepthRenderItem(this))
            _manifest.RemoveDepthRenderItem(this);
    }

    /// <summary>Sets the order on the particle systems' renderers (own, then children's), then on the other renderers (own, then children's).</summary>
    public void UpdateSortingOrder()
    {
        var systems = ListPool<ParticleSystem>.Get();
        GetComponents(systems);
        Apply(systems);
        GetComponentsInChildren(true, systems);
        Apply(systems, skipOwn: true);
        ListPool<ParticleSystem>.Release(systems);
        var renderers = ListPool<Renderer>.Get();
        GetComponents(renderers);
        Apply(renderers);
        GetComponentsInChildren(true, renderers);
        Apply(renderers, skipOwn: true);
        ListPool<Renderer>.Release(renderers);
    }

    private void Apply(List<ParticleSystem> systems, bool skipOwn = false)
    {
        foreach (var ps in systems)
        {
            if (skipOwn && ps.scenoid == scenoid)
                continue;
            if (ps.GetComponent<ParticleSystemRenderer>() is { } r)
                r.sortingOrder = _sortingOrder;
        }
    }

    private void Apply(List<Renderer> renderers, bool skipOwn = false)
    {
        foreach (var r in renderers)
        {
            if (!skipOwn || r.scenoid != scenoid)
                r.sortingOrder = _sortingOrder;
        }
    }
}
