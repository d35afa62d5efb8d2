using System;
using Brindor.Objects;
using Brindor.Objects.Caches;
using Brindor.Utils;
using Ostrik;
using Ostrik.UI;
using UIs.Masks;

namespace UIs;

/// <summary>
/// Sits on the game's UI canvas (drawn by its own UI camera): registers itself in the global registry, fits the
/// canvas scaling and the UI camera's viewport to the screen's aspect, and tells <see cref="ScreenSizeChanged"/>
/// subscribers when the orientation (or, for a desktop window, the size) changed. The layout components
/// (<c>UI_SafeArea</c>, <c>UIScreenEdgeTop</c>) refresh on that event.
/// </summary>
public sealed class UISystemController : ScriptBehaviour
{
    private static Action<UISystemController>? s_screenSizeChanged;

    private Canvas? _canvas;
    private CanvasScaler? _canvasScaler;
    private RectTransform? _rectXF;
    private Vector2 _screenSize;
    private int _lastOrient;

    // A new player starts with no subscribers: a script environment of the last one may have left its own.
    static UISystemController() => Player.Resetting += static () => s_screenSizeChanged = null;

    /// <summary>Told after each scaling change, so the mask canvas follows the UI's.</summary>
    public UIMaskController? maskController;

    /// <summary>Named-child lookups below the controller.</summary>
    public ChildrenCache childrenCache = new();

    /// <summary>Raised after the screen size and the scaling have been refreshed. Any thread may subscribe.</summary>
    public static event Action<UISystemController>? ScreenSizeChanged
    {
        add => AtomicEvent.Add(ref s_screenSizeChanged, value);
        remove => AtomicEvent.Remove(ref s_screenSizeChanged, value);
    }

    public Canvas? canvas => _canvas ??= GetComponent<Canvas>();

    /// <summary>The camera that draws the UI canvas (null for an overlay canvas).</summary>
    public Camera? uiCamera => canvas?.worldCamera;

    public CanvasScaler? canvasScaler => _canvasScaler ??= GetComponent<CanvasScaler>();

    public RectTransform? rectXf => _rectXF ??= transform as RectTransform;

    /// <summary>The screen size in pixels when last refreshed; refreshed first when no orientation has been seen yet.</summary>
    public Vector2 screenSize
    {
        get
        {
            if (_lastOrient == 0)
                RefreshScreenSize();
            return _screenSize;
        }
    }

    /// <summary>The orientation seen last frame (0 before the first).</summary>
    public int deviceOrientation => _lastOrient;

    protected override void Awake()
    {
        childrenCache.root ??= transform;
        GameGlobal.SetGlobal(this, true);
    }

    protected override void Update()
    {
        var orient = (int)Screen.orientation;
        // A desktop window changes size without turning; the size is watched too.
        if (orient == _lastOrient && _screenSize.x == Screen.width && _screenSize.y == Screen.height)
            return;
        RefreshScreenSize();
        RefreshMatchValue();
        _lastOrient = orient;
        var handlers = s_screenSizeChanged;
        AtomicEvent.Raise(handlers, this);
    }

    public void RefreshScreenSize() => _screenSize = new Vector2(Screen.width, Screen.height);

    /// <summary>
    /// Matches the width when the screen is at least as tall as the reference resolution (relative to its width), with
    /// the whole screen; otherwise matches the height and narrows the UI camera's viewport to the reference aspect,
    /// centred between side bars.
    /// </summary>
    public void RefreshMatchValue()
    {
        var scaler = canvasScaler;
        if (scaler is null)
            return;
        var r = scaler.referenceResolution;
        float w = Screen.width, h = Screen.height;
        var cam = uiCamera;
        if (r.y / r.x <= h / w)
        {
            scaler.matchWidthOrHeight = 0f;
            if (cam is not null)
                cam.rect = new Rect(0f, 0f, 1f, 1f);
        }
        else
        {
            scaler.matchWidthOrHeight = 1f;
            var width = r.x / r.y * h / w;
            if (cam is not null)
                cam.rect = new Rect((1f - width) * 0.5f, 0f, width, 1f);
        }
        // The mask and the subscribers read the UI's size and convert screen points into it: the canvases take the
        // new scaling now, not at the frame's layout pass.
        Canvas.ForceUpdateCanvases();
        if (OstrikObject.IsAlive(maskController))
            maskController!.OnRefreshMatchValue(this);
    }

    /// <summary>A descendant by name through the children cache; null when it is not a UI rectangle.</summary>
    public RectTransform? FindChild(string kChild, bool needActive, bool clearCache)
    {
        childrenCache.root ??= transform;
        if (clearCache)
            childrenCache.ClearCacheChild(kChild);
        return childrenCache.GetCacheChild(kChild, needActive) as RectTransform;
    }

    /// <summary>The registered controller, or null.</summary>
    internal static UISystemController? Current
    {
        get
        {
            var c = GameGlobal.GetGlobal<UISystemController>(false);
            return OstrikObject.IsAlive(c) ? c : null;
        }
    }
}
