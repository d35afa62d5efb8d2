namespace Vek.Screens;

/// <summary>
/// What the app gives the SDK to draw its own screens with: each screen is a layer above everything the game
/// shows, newest on top. The SDK calls it on the main thread only.
/// </summary>
public interface IVekScreenHost
{
    /// <summary>Opens an empty screen; <paramref name="name"/> names its layer (for automation and logs).</summary>
    IVekScreen Open(string name);
}
