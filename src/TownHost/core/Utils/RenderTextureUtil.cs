using Ostrik;

namespace Brindor.Utils;

/// <summary>Temporary render textures for scripts and UI: sizes checked, depth and format corrected, sampling set for UI display.</summary>
public static class RenderTextureUtil
{
    public const string BadSizeWarning = "RenderTargetManager::GetRenderTarget size is not large than 0!";
    public const string EmptyTextureWarning = "@ param rt is empty!";

    /// <summary>
    /// A temporary texture from the engine's pool with clamped, bilinear, mip-less sampling; null with a warning for
    /// a width or height below 1. A depth other than 0, 16 or 24 becomes 0, a format code outside 0 to 25 becomes 0.
    /// The name is not used.
    /// </summary>
    public static RenderTexture? GetRenderTexture(int width, int height, int depth, int format = 0, string? name = null)
    {
        if (width < 1 || height < 1)
        {
            Debug.LogWarning(BadSizeWarning);
            return null;
        }
        var rt = RenderTexture.GetTemporary(width, height, RenderTexture.NormalizeDepth(depth), NormalizeFormat(format))!;
        rt.wrapMode = TextureWrapMode.Clamp;
        rt.filterMode = FilterMode.Bilinear;
        rt.useMipMap = false;
        return rt;
    }

    /// <summary>Gives a temporary texture back to the engine's pool; a missing one logs a warning.</summary>
    public static void ReleaseRenderTexture(RenderTexture? rt)
    {
        if (rt is null)
        {
            Debug.LogWarning(EmptyTextureWarning);
            return;
        }
        RenderTexture.ReleaseTemporary(rt);
    }

    /// <summary>Negative codes and codes above 25 are not formats; they become the default (0).</summary>
    internal static RenderTextureFormat NormalizeFormat(int format) => format is >= 0 and <= 25 ? (RenderTextureFormat)format : 0;
}
