using System;
using Brindor.Objects;
using Brindor.Objects.Behaviours;
using Brindor.Utils;
using Ostrik;

namespace UIs.Renders;

/// <summary>Hands out temporary render textures and makes plain cameras that draw into them.</summary>
public sealed class RenderTargetManager : InitReleaseBehaviour
{
    public const float CAMERA_DEFAULT_FOV = 50f;
    public const float CAMERA_DEFAULT_NEAR_CLIP_PLANE = 0.2f;
    public const float CAMERA_DEFAULT_FAR_CLIP_PLANE = 1000f;

    protected override void DoInit(Action finishInit)
    {
        GameGlobal.SetGlobal(this, true);
        finishInit();
    }

    protected override void DoRelease()
    {
    }

    /// <summary>A temporary texture without mip maps; null with a warning for a size below 1. The name is not used.</summary>
    public RenderTexture? GetRenderTexture(int width, int height, int depth, int format, string? name) =>
        RenderTextureUtil.GetRenderTexture(width, height, depth, format, name);

    public void ReleaseRenderTexture(RenderTexture? rt) => RenderTextureUtil.ReleaseRenderTexture(rt);

    /// <summary>A new object of that name with a camera that clears to a solid colour and draws every layer, without HDR, MSAA or occlusion culling.</summary>
    public Camera CreateRTCamera(string name)
    {
        var go = new Scenoid(name);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.fieldOfView = CAMERA_DEFAULT_FOV;
        cam.nearClipPlane = CAMERA_DEFAULT_NEAR_CLIP_PLANE;
        cam.farClipPlane = CAMERA_DEFAULT_FAR_CLIP_PLANE;
        cam.allowHDR = false;
        cam.allowMSAA = false;
        cam.useOcclusionCulling = false;
        cam.cullingMask = -1;
        return cam;
    }

    public void DestroyRTCamera(Camera? cam)
    {
        if (IsAlive(cam))
            Destroy(cam!.scenoid);
    }
}
