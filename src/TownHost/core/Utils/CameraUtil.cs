using System;
using Ostrik;
using Ostrik.UI;

namespace Brindor.Utils;

/// <summary>The game's main and UI cameras, cached (and looked up again once destroyed), and the scale of world-space UI.</summary>
public static class CameraUtil
{
    private static Camera? _mainCam;
    private static Camera? _uiCamera;

    static CameraUtil()
    {
        Player.Resetting += static () =>
        {
            _mainCam = _uiCamera = null;
            worldUIScaleDelegate = null;
        };
    }

    /// <summary>When set, <see cref="GetWorldUIScale"/> returns what it gives.</summary>
    public static Func<float>? worldUIScaleDelegate { get; set; }

    /// <summary>The engine's main camera.</summary>
    public static Camera? MainCamera
    {
        get
        {
            if (!OstrikObject.IsAlive(_mainCam))
                _mainCam = Camera.main;
            return _mainCam;
        }
    }

    /// <summary>
    /// The camera on the object named "UICamera"; else the world camera of the canvas on "UIRoot"; else the first
    /// camera whose object is not tagged "MainCamera".
    /// </summary>
    public static Camera? UICamera
    {
        get
        {
            if (!OstrikObject.IsAlive(_uiCamera))
                _uiCamera = FindUICamera();
            return _uiCamera;
        }
    }

    private static Camera? FindUICamera()
    {
        if (Scenoid.Find("UICamera")?.GetComponent<Camera>() is { } named)
            return named;
        if (Scenoid.Find("UIRoot")?.GetComponent<Canvas>()?.worldCamera is { } world && OstrikObject.IsAlive(world))
            return world;
        foreach (var c in Camera.allCameras)
        {
            if (!c.scenoid.CompareTag("MainCamera"))
                return c;
        }
        return null;
    }

    /// <summary>
    /// The scale of world-space UI for the main camera's zoom: 20 over the orthographic size within [0.6, 2], or 45
    /// over the field of view within [30, 60]; 1 without a main camera.
    /// </summary>
    public static float GetWorldUIScale()
    {
        if (worldUIScaleDelegate is { } scale)
            return scale();
        var cam = MainCamera;
        if (cam is null)
            return 1f;
        if (cam.orthographic)
            return Mathf.Clamp(cam.orthographicSize > 0f ? 20f / cam.orthographicSize : 1f, 0.6f, 2f);
        return Mathf.Clamp(cam.fieldOfView > 0f ? 45f / cam.fieldOfView : 1f, 30f, 60f);
    }
}
