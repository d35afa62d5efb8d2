using System;
using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>
/// The root of a UI tree. The root canvas sizes its rectangle to the screen (or its camera's viewport) divided by
/// <see cref="scaleFactor"/>; every frame, after LateUpdate, layout runs and the draw list is rebuilt in
/// hierarchy order (later siblings on top). A nested canvas with <see cref="overrideSorting"/> draws on its own at its <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour, IRegistryMember
{
    [SerializeField]
    private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;

    public Camera? worldCamera;
    public float planeDistance = 100f;
    public float referencePixelsPerUnit = 100f;
    public bool pixelPerfect;

    [SerializeField]
    private int m_SortingOrder;

    [SerializeField]
    private bool m_OverrideSorting;

    [SerializeField]
    private float m_ScaleFactor = 1f;

    public int sortingLayerID;

    internal readonly List<UIDrawItem> drawList = new();
    internal int orderInRoot;

    int IRegistryMember.RegistryIndex { get; set; } = -1;

    internal static readonly ComponentRegistry<Canvas> All = new();

    public RenderMode renderMode
    {
        get => m_RenderMode;
        set => m_RenderMode = value;
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    /// <summary>Canvas units per screen pixel inverse: UI sizes are multiplied by this on screen. Set by the canvas scaler.</summary>
    public float scaleFactor
    {
        get => m_ScaleFactor;
        set => m_ScaleFactor = value > 0f ? value : 1f;
    }

    /// <summary>The nearest enabled canvas above this one, or null for a root.</summary>
    public Canvas? parentCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var c = t.scenoid.GetComponent<Canvas>();
                if (c is not null && c.isActiveAndEnabled)
                    return c;
            }
            return null;
        }
    }

    public bool isRootCanvas => parentCanvas is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.parentCanvas; p is not null; p = p.parentCanvas)
                c = p;
            return c;
        }
    }

    /// <summary>True when this canvas keeps its own draw list (a root, or a nested canvas that overrides sorting).</summary>
    public bool isRenderRoot => overrideSorting || isRootCanvas;

    /// <summary>The mode of the root canvas (nested canvases follow it).</summary>
    public RenderMode effectiveRenderMode => rootCanvas.m_RenderMode;

    /// <summary>The camera that draws this canvas; null for overlay (also for camera mode without a camera).</summary>
    public Camera? renderCamera
    {
        get
        {
            var root = rootCanvas;
            if (root.m_RenderMode == RenderMode.ScreenSpaceOverlay)
                return null;
            var cam = root.worldCamera;
            if (cam is not null && IsAlive(cam))
                return cam;
            return root.m_RenderMode == RenderMode.WorldSpace ? Camera.main : null;
        }
    }

    /// <summary>The screen-space overlay rule applies: no camera draws it.</summary>
    public bool drawsAsOverlay => renderCamera is null && effectiveRenderMode != RenderMode.WorldSpace;

    /// <summary>The pixel area the root canvas covers.</summary>
    public Rect pixelRect
    {
        get
        {
            var root = rootCanvas;
            if (root.m_RenderMode == RenderMode.ScreenSpaceCamera && root.renderCamera is { } cam)
                return cam.pixelRect;
            return new Rect(0, 0, Screen.width, Screen.height);
        }
    }

    /// <summary>Screen point of a world position on this canvas (pixels, origin bottom left).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var cam = renderCamera;
        return cam is null ? world : cam.WorldToScreenPoint(world);
    }

    /// <summary>Elements to draw, in order. Valid after the frame's layout pass; do not keep it.</summary>
    public IReadOnlyList<UIDrawItem> DrawList => drawList;

    /// <summary>Sizes and places a root canvas for its mode: overlay and camera canvases fill their screen area.</summary>
    internal void UpdateRootPose()
    {
        if (transform is not RectTransform rt || !isRootCanvas || m_RenderMode == RenderMode.WorldSpace)
            return;
        var scale = scaleFactor;
        var pr = pixelRect;
        var size = new Vector2(pr.width / scale, pr.height / scale);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        var cam = renderCamera;
        if (cam is null)
        {
            var pos = new Vector3(pr.x + pr.width * 0.5f, pr.y + pr.height * 0.5f, 0f);
            SetPose(rt, pos, Quaternion.identity, new Vector3(scale, scale, scale));
            return;
        }
        var ct = cam.transform;
        var distance = Math.Clamp(planeDistance, cam.nearClipPlane, cam.farClipPlane);
        var worldHeight = cam.orthographic ? cam.orthographicSize * 2f : 2f * distance * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        var unit = size.y > 0f ? worldHeight / size.y : 1f;
        SetPose(rt, ct.position + ct.forward * distance, ct.rotation, new Vector3(unit, unit, unit));
    }

    private static void SetPose(RectTransform rt, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (rt.parent is not null)
            return;
        if (rt.localPosition != position)
            rt.localPosition = position;
        if (rt.localRotation != rotation)
            rt.localRotation = rotation;
        if (rt.localScale != scale)
            rt.localScale = scale;
    }

    /// <summary>
    /// Scales and places the root canvases for the screen as it is now, as the frame's layout pass will; for code
    /// that converts screen points into UI rectangles right after the screen or the scaling changed.
    /// </summary>
    public static void ForceUpdateCanvases() => UILayoutPass.UpdateRootCanvases();

    internal void UpdateRootSize()
    {
        GetComponent<CanvasScaler>()?.Handle();
        UpdateRootPose();
    }

    // A canvas has its size from the start, so layout code that runs before the first frame's layout pass sees it.
    protected internal override void EngineEnable()
    {
        All.Add(this);
        if (isRootCanvas)
            UpdateRootSize();
    }

    protected internal override void EngineDisable()
    {
        All.Remove(this);
        drawList.Clear();
    }

    protected internal override void EngineDestroy() => All.Remove(this);
}
