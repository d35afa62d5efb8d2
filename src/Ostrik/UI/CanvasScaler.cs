using System;

namespace Ostrik.UI;

/// <summary>
/// Sets its canvas's scale factor. With <see cref="ScaleMode.ScaleWithScreenSize"/> the canvas keeps the
/// reference resolution's width (match 0), height (match 1), or a blend in between on a log scale.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(800, 600);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    [SerializeField]
    private float m_MatchWidthOrHeight;

    public float referencePixelsPerUnit = 100f;
    public float fallbackScreenDPI = 96f;
    public float defaultSpriteDPI = 96f;

    private Canvas? _canvas;

    /// <summary>0 matches the width, 1 the height (clamped to 0..1).</summary>
    public float matchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set => m_MatchWidthOrHeight = Mathf.Clamp01(value);
    }

    /// <summary>The scale factor for a canvas of the given pixel size.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                if (referenceResolution.x <= 0f || referenceResolution.y <= 0f || screenSize.x <= 0f || screenSize.y <= 0f)
                    return 1f;
                var w = screenSize.x / referenceResolution.x;
                var h = screenSize.y / referenceResolution.y;
                return screenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(w, h),
                    ScreenMatchMode.Shrink => MathF.Max(w, h),
                    _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(w), MathF.Log2(h), m_MatchWidthOrHeight)),
                };
            case ScaleMode.ConstantPhysicalSize:
                var dpi = Screen.dpi > 0f ? Screen.dpi : fallbackScreenDPI;
                return dpi / defaultSpriteDPI;
            default:
                return scaleFactor;
        }
    }

    /// <summary>Applies the scale to the canvas now (the layout pass does this every frame).</summary>
    public void Handle()
    {
        _canvas ??= GetComponent<Canvas>();
        if (_canvas is null || !_canvas.isRootCanvas)
            return;
        if (_canvas.renderMode == RenderMode.WorldSpace)
        {
            _canvas.scaleFactor = 1f;
            _canvas.referencePixelsPerUnit = referencePixelsPerUnit;
            return;
        }
        var pr = _canvas.pixelRect;
        _canvas.scaleFactor = ComputeScaleFactor(new Vector2(pr.width, pr.height));
        _canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }

    // Sized and placed at once too, so what reads rectangles before the first layout pass (a Start) sees the screen.
    protected override void OnEnable()
    {
        Handle();
        _canvas?.UpdateRootPose();
    }

    protected override void OnDisable()
    {
        if (_canvas is not null && IsAlive(_canvas))
            _canvas.scaleFactor = 1f;
    }
}
