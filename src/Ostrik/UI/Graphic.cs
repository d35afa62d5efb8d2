using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Ostrik.UI;

/// <summary>
/// Base of drawn UI elements. A graphic builds its mesh in its rectangle's local space when marked dirty (its
/// rectangle, colour or look changed); the renderer draws it with its canvas's transform. Raycast targets
/// receive pointer events.
/// </summary>
public abstract class Graphic : UIBehaviour, IRegistryMember
{
    private static VertexHelper? s_vh;

    [SerializeField]
    private Color m_Color = Color.white;

    [SerializeField]
    private bool m_RaycastTarget = true;

    [SerializeField]
    private Material? m_Material;

    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();
    private Canvas? _canvas;
    private bool _canvasKnown;
    private bool _verticesDirty = true;
    private Action<RectTransform>? _onLayout;
    private RectTransform? _listenedRect;

    // Colour fade started by CrossFadeColor.
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeDuration;
    private float _fadeElapsed;
    private bool _fadeIgnoreTimeScale;
    private bool _fadeUseRgb;
    private bool _fadeUseAlpha;
    private Color _tint = Color.white;

    int IRegistryMember.RegistryIndex { get; set; } = -1;

    internal static readonly ComponentRegistry<Graphic> All = new();
    internal static readonly List<Graphic> Fading = new();

    /// <summary>Draw order within its canvas (higher is on top); -1 when not drawn this frame.</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>True when the last layout pass found it entirely outside its clip rectangle.</summary>
    public bool culled { get; internal set; }

    /// <summary>The canvas draw list holding this graphic this frame.</summary>
    internal Canvas? renderRoot { get; set; }

    public virtual Color color
    {
        get => m_Color;
        set
        {
            if (m_Color == value && m_Color.Equals(value))
                return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The colour drawn: <see cref="color"/> times any running transition tint.</summary>
    public Color drawColor => m_Color * _tint;

    public bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    public virtual Material? material
    {
        get => m_Material ?? defaultMaterial;
        set
        {
            m_Material = value;
            SetMaterialDirty();
        }
    }

    public static Material defaultGraphicMaterial => s_defaultMaterial is not null && IsAlive(s_defaultMaterial) ? s_defaultMaterial : s_defaultMaterial = new Material("UI/Default") { name = "Default UI Material" };

    private static Material? s_defaultMaterial;

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The texture the mesh samples (white when the graphic has none).</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    public RectTransform rectTransform => (RectTransform)transform;

    public Canvas? canvas
    {
        get
        {
            if (!_canvasKnown || (_canvas is not null && !IsAlive(_canvas)))
            {
                _canvas = GetComponentInParent<Canvas>();
                _canvasKnown = true;
            }
            return _canvas;
        }
    }

    public bool isVerticesDirty => _verticesDirty;

    /// <summary>The built mesh (local space). Valid after the frame's layout pass.</summary>
    public ReadOnlySpan<UIVertex> Vertices => CollectionsMarshal.AsSpan(_vertices);

    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public virtual void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
        SetLayoutDirty();
    }

    public virtual void SetVerticesDirty() => _verticesDirty = true;

    public virtual void SetMaterialDirty()
    {
    }

    public virtual void SetLayoutDirty()
    {
    }

    /// <summary>Fills the mesh: by default one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddRect(rectTransform.rect, new Rect(0, 0, 1, 1), color);
    }

    /// <summary>Builds the mesh now if it is dirty.</summary>
    public void Rebuild()
    {
        if (!_verticesDirty)
            return;
        _verticesDirty = false;
        var vh = s_vh ??= new VertexHelper();
        vh.Clear();
        try
        {
            OnPopulateMesh(vh);
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
            vh.Clear();
        }
        vh.CopyTo(_vertices, _indices);
    }

    /// <summary>Whether a pointer at this screen point hits the graphic (beyond lying in its rectangle).</summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera) => isActiveAndEnabled;

    /// <summary>Fades the drawn tint towards <paramref name="targetColor"/> (instantly for a duration of 0).</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb)
    {
        if (!useRgb && !useAlpha)
            return;
        var target = new Color(useRgb ? targetColor.r : _tint.r, useRgb ? targetColor.g : _tint.g, useRgb ? targetColor.b : _tint.b, useAlpha ? targetColor.a : _tint.a);
        if (duration <= 0f || !isActiveAndEnabled)
        {
            _tint = target;
            Fading.Remove(this);
            return;
        }
        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        _fadeIgnoreTimeScale = ignoreTimeScale;
        _fadeUseRgb = useRgb;
        _fadeUseAlpha = useAlpha;
        if (!Fading.Contains(this))
            Fading.Add(this);
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, true, false);

    /// <summary>Advances the fade; false when it has finished.</summary>
    internal bool StepFade()
    {
        _fadeElapsed += _fadeIgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        var t = Mathf.Clamp01(_fadeElapsed / _fadeDuration);
        var c = Color.Lerp(_fadeFrom, _fadeTo, t);
        _tint = new Color(_fadeUseRgb ? c.r : _tint.r, _fadeUseRgb ? c.g : _tint.g, _fadeUseRgb ? c.b : _tint.b, _fadeUseAlpha ? c.a : _tint.a);
        return t < 1f;
    }

    /// <summary>The current transition tint (white when none).</summary>
    public Color canvasRendererColor => _tint;

    protected override void OnEnable()
    {
        All.Add(this);
        _canvasKnown = false;
        _onLayout ??= OnLayoutOfRect;
        _listenedRect = transform as RectTransform;
        if (_listenedRect is not null)
            _listenedRect.LayoutChanged += _onLayout;
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        All.Remove(this);
        Fading.Remove(this);
        if (_listenedRect is not null && _onLayout is not null)
            _listenedRect.LayoutChanged -= _onLayout;
        _listenedRect = null;
        depth = -1;
    }

    protected override void OnTransformParentChanged()
    {
        _canvasKnown = false;
        SetAllDirty();
    }

    private void OnLayoutOfRect(RectTransform _)
    {
        SetVerticesDirty();
        OnRectTransformDimensionsChange();
    }

    /// <summary>Rebuilds every dirty graphic; run by the layout pass.</summary>
    internal static void RebuildDirty()
    {
        var items = All.Items;
        for (var i = 0; i < items.Length; i++)
            items[i].Rebuild();
    }

    internal static void StepFades()
    {
        for (var i = Fading.Count - 1; i >= 0; i--)
        {
            if (i < Fading.Count && !Fading[i].StepFade())
                Fading.RemoveAt(i);
        }
    }
}
