using Ostrik;
using Ostrik.VirtualCameras;

namespace Brindor.Utils;

/// <summary>Helpers over the virtual cameras: switch one on, find the camera the player sees, ask who shows what.</summary>
public static class VirtualCameraUtil
{
    private static Camera? _mainCamera;

    static VirtualCameraUtil()
    {
        Player.Resetting += static () => _mainCamera = null;
    }

    /// <summary>Disables the camera, or enables it and moves it to the top of its priority sub-queue so that it goes live among equals.</summary>
    public static void EnableVCam(VirtualCameraBase? vcam, bool enable)
    {
        if (!OstrikObject.IsAlive(vcam))
            return;
        if (!enable)
        {
            vcam!.enabled = false;
            return;
        }
        vcam!.enabled = true;
        vcam.MoveToTopOfPrioritySubqueue();
    }

    /// <summary>The output camera of the first enabled brain, else <see cref="MainCamera"/>.</summary>
    public static Camera? ActiveCamera
    {
        get
        {
            var brains = CameraBrain.ActiveBrains;
            for (var i = 0; i < brains.Count; i++)
            {
                if (brains[i].isActiveAndEnabled && brains[i].OutputCamera is { } output)
                    return output;
            }
            return MainCamera;
        }
    }

    /// <summary>The engine's main camera, cached until it is destroyed.</summary>
    public static Camera? MainCamera
    {
        get
        {
            if (!OstrikObject.IsAlive(_mainCamera))
                _mainCamera = Camera.main;
            return _mainCamera;
        }
    }

    /// <summary>The first enabled brain whose camera shows the virtual camera's layer, or null.</summary>
    public static CameraBrain? GetBrainOfVCam(VirtualCameraBase? vcam)
    {
        if (!OstrikObject.IsAlive(vcam))
            return null;
        var layerBit = 1 << vcam!.scenoid.layer;
        var brains = CameraBrain.ActiveBrains;
        for (var i = 0; i < brains.Count; i++)
        {
            var brain = brains[i];
            if (brain.isActiveAndEnabled && brain.OutputCamera is { } output && (output.cullingMask & layerBit) != 0)
                return brain;
        }
        return null;
    }

    /// <summary>True when the virtual camera's brain exists and shows it as its live camera.</summary>
    public static bool IsVCamSoleActive(VirtualCameraBase? vcam)
    {
        var brain = GetBrainOfVCam(vcam);
        return brain is not null && brain.ActiveVirtualCamera == vcam;
    }
}
