using System;
using Ostrik;
using Ostrik.Testing;
using Ostrik.UI;
using UIs;

namespace TownHost.Tests.UI;

/// <summary>
/// A screen of a given size and safe area with the game's UI canvas: drawn by its own camera "UICamera" (or as an
/// overlay), scaled from a reference resolution, with a <see cref="UISystemController"/> that has not run a frame yet.
/// </summary>
internal sealed class UIScene : IDisposable
{
    public UIScene(int width, int height, Rect? safeArea = null, bool withCamera = true, Vector2? reference = null, bool scaled = true)
    {
        Player = new TestPlayer(1f / 32f);
        Log = new LogCapture();
        Screen.SetSize(width, height, safeArea);
        var root = Scenoid.CreateWithRect("UIRoot");
        root.layer = 5;
        Canvas = root.AddComponent<Canvas>();
        Scaler = root.AddComponent<CanvasScaler>();
        if (scaled)
        {
            Scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            Scaler.referenceResolution = reference ?? new Vector2(1080, 1920);
        }
        if (withCamera)
        {
            var camObject = new Scenoid("UICamera");
            Camera = camObject.AddComponent<Camera>();
            Camera.orthographic = true;
            Camera.clearFlags = CameraClearFlags.Depth;
            Camera.cullingMask = 1 << 5;
            Canvas.renderMode = RenderMode.ScreenSpaceCamera;
            Canvas.worldCamera = Camera;
        }
        UI = root.AddComponent<UISystemController>();
    }

    public TestPlayer Player { get; }

    public LogCapture Log { get; }

    public Canvas Canvas { get; }

    public CanvasScaler Scaler { get; }

    public Camera? Camera { get; }

    public UISystemController UI { get; }

    public RectTransform Root => (RectTransform)Canvas.transform;

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas when null) with its anchors and offsets.</summary>
    public RectTransform Rect(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Transform? parent = null)
    {
        var s = Scenoid.CreateWithRect(name);
        s.layer = 5;
        var rect = (RectTransform)s.transform;
        rect.SetParent(parent ?? Root, false);
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.offsetMin = offsetMin;
        rect.offsetMax = offsetMax;
        return rect;
    }

    public void Step(int frames = 1) => Player.Step(frames);

    public void Dispose()
    {
        Log.Dispose();
        Player.Dispose();
    }
}
