using System;
using Ostrik.Testing;

namespace Ostrik.Tests;

public sealed class ScreenTests : IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void A_locked_orientation_is_reported_as_it_is_until_the_device_rotates_freely_again()
    {
        Screen.SetSize(1080, 1920);
        Screen.SetPreferredOrientation(ScreenOrientation.PortraitUpsideDown);
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, Screen.orientation);

        // Locked, a tall screen may report landscape, and a new size does not unlock it.
        Screen.orientation = ScreenOrientation.LandscapeRight;
        Screen.SetSize(1920, 1080);
        Screen.SetSize(1080, 1920);
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.orientation);

        // Free again, the shape and the preferred orientation decide, whichever way it was freed.
        Screen.SetAutoRotation();
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, Screen.orientation);
        Screen.orientation = ScreenOrientation.FaceDown;
        Screen.orientation = ScreenOrientation.Unknown;
        Screen.SetSize(1920, 1080);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
    }
}
