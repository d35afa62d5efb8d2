namespace Ostrik.Raylib;

/// <summary>What the window should be.</summary>
public sealed class RaylibHostOptions
{
    public string title = "TownHost";
    public int width = 540;
    public int height = 960;

    /// <summary>The device emulated: its safe area scales with the window.</summary>
    public DeviceProfile? device;

    public bool resizable = true;

    /// <summary>4x multisampling: on or off, or null to choose by the renderer (off on a software rasteriser).</summary>
    public bool? msaa;

    /// <summary>Saves a PNG of the frame after <see cref="screenshotFrames"/> frames, then asks to close.</summary>
    public string? screenshotPath;

    public int screenshotFrames = 1;
}
