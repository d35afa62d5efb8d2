namespace Ostrik.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, after all cameras; canvas units are screen pixels divided by the scale factor.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Drawn by <see cref="Canvas.worldCamera"/> (into its viewport or target texture), facing it at <see cref="Canvas.planeDistance"/>.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rectangle in the 3D world, drawn by the cameras that see it.</summary>
    WorldSpace = 2,
}
