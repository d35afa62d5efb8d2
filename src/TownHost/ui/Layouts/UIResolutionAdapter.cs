using Ostrik;
using Ostrik.UI;

namespace UIs.Layouts;

/// <summary>A simpler scaling switch than the UI system's: matches the width on screens of 16:9 or taller, else the height.</summary>
public sealed class UIResolutionAdapter : ScriptBehaviour
{
    public int device_width;
    public int device_height;

    protected override void Start() => RefreshMatchValue();

    public void RefreshMatchValue()
    {
        device_width = Screen.width;
        device_height = Screen.height;
        if (GetComponent<CanvasScaler>() is not { } scaler)
            return;
        // 1920 / 1080 is 1.7777778 in float, so a 16:9 screen matches its width.
        scaler.matchWidthOrHeight = device_height / (float)device_width >= 1.7777778f ? 0f : 1f;
    }
}
