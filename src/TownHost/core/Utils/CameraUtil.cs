using System;
using Ostrik;
using Ostrik.UI;

namespace Brindor.Utils;

/// <summary>The main camera, the UI camera and the scale of world-anchored UI, cached and looked up again once destroyed.</summary>
public static class CameraUtil
{
    private static Camera? _mainCam;
    private static Camera? _uiCamera;

    /// <summary>Replaces <see cref="GetWorldUIScale"/>'s rule when set.</summary>
    public static Func<float>? worldUIScaleDelegate;

    static CameraUtil()
    {
        Player.Resetting += () =>
        {
            _mainCam = null;
            _uiCamera = null;
            worldUIScaleDelegate = null;
        };
    }

    public static Camera? MainCamera
    {
        get
        {
            if (!OstrikObject.IsAlive(_mainCam))
                _mainCam = Camera.main;
            return _mainCam;
        }
    }

    /// <summary>The camera of the object "UICamera"; else the world camera of the canvas on "UIRoot"; else the first camera not tagged "MainCamera".</summary>
    public static Camera? UICamera
    {
        get
        {
            if (OstrikObject.IsAlive(_uiCamera))
                return _uiCamera;
            _uiCamera = Scenoid.Find("UICamera")?.GetComponent<Camera>()
                ?? Scenoid.Find("UIRoot")?.GetComponent<Canvas>()?.worldCamera
                ?? FirstNonMainCamera();
            return _uiCamera;
        }
    }

    /// <summary>
    /// How much larger world-anchored UI draws: the delegate's value when set; 1 without a main camera; 20 over the
    /// orthographic size, clamped to 0.6..2; 45 over the field of view taken within 30..60 degrees, so 0.75..1.5
    /// (clamping the quotient itself to 30..60 would draw a bubble thirty times its size). A size or angle of 0 or
    /// less gives 1.
    /// </summary>
    public static float GetWorldUIScale()
    {
        if (worldUIScaleDelegate is { } d)
            return d();
        var cam = MainCamera;
        if (cam is null)
            return 1f;
        if (cam.orthographic)
            return Mathf.Clamp(cam.orthographicSize > 0f ? 20f / cam.orthographicSize : 1f, 0.6f, 2f);
        return cam.fieldOfView > 0f ? 45f / Mathf.Clamp(cam.fieldOfView, 30f, 60f) : 1f;
    }

    private static Camera? FirstNonMainCamera()
    {
        var all = Camera.allCameras;
        foreach (var c in all)
        {
            if (!c.scenoid.CompareTag("MainCamera"))
                return c;
        }
        return null;
    }
}
