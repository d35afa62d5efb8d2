/*
 * Checks how the command line becomes AppOptions, and how a screen's shape settles its reported
 * orientation. Parse returns the options with an empty error, or null with a message in the out
 * parameter, so success cases use the null-forgiving operator and failures compare the message.
 * Device and orientation are read together, as the orientation swaps the profile's size and safe
 * area.
 */
using TownHost.App;

namespace Ostrik.Raylib.Tests;

/// <summary>The app's command line for the boot flow: SDK settings, the content server and its speed.</summary>
public sealed class AppOptionsTests
{
    [Fact]
    public void SDK_settings_are_kept_in_order_for_the_stand_in_SDK_and_the_content_server_is_on_by_default()
    {
        // The unrelated --headless sits between the two pairs to show that it is left out of
        // SdkArgs, while each --sdk flag stays with its value, the form VekSettings.FromArgs
        // reads.
        var o = AppOptions.Parse(new[] { "--sdk", "initDelay=never", "--headless", "--sdk", "anti=2:0" }, out var error)!;

        Assert.Equal(string.Empty, error);
        Assert.Equal(new[] { "--sdk", "initDelay=never", "--sdk", "anti=2:0" }, o.SdkArgs);
        Assert.True(o.ContentServer);
        Assert.Equal(0, o.SlowDownloads);
        Assert.Null(o.Scene);
        Assert.True(Vek.VekSettings.FromArgs(o.SdkArgs).InitNeverSucceeds);
    }

    [Fact]
    public void The_content_server_can_be_left_out_or_slowed_down_and_multisampling_forced()
    {
        Assert.False(AppOptions.Parse(System.Array.Empty<string>(), out _)!.Msaa);
        Assert.True(AppOptions.Parse(new[] { "--msaa" }, out _)!.Msaa);
        Assert.False(AppOptions.Parse(new[] { "--no-content-server" }, out _)!.ContentServer);
        Assert.Equal(300, AppOptions.Parse(new[] { "--slow-downloads", "300" }, out _)!.SlowDownloads);
    }

    /// <summary>
    /// A pair without an equals sign and one with an empty key are both refused, as are zero and
    /// text where a positive number is needed. Only the start of the message is compared.
    /// </summary>
    [Theory]
    [InlineData("--sdk", "initDelay", "--sdk wants KEY=VALUE")]
    [InlineData("--sdk", "=1", "--sdk wants KEY=VALUE")]
    [InlineData("--slow-downloads", "0", "--slow-downloads needs a positive number")]
    [InlineData("--slow-downloads", "fast", "--slow-downloads needs a positive number")]
    [InlineData("--orientation", "sideways", "Unknown orientation 'sideways'")]
    public void Bad_values_are_refused_with_the_reason(string option, string value, string reason)
    {
        Assert.Null(AppOptions.Parse(new[] { option, value }, out var error));
        Assert.StartsWith(reason, error, System.StringComparison.Ordinal);
    }

    // The notched phone turned: the notch (90 at the top, 66 at the bottom) goes to the left or the right.
    [Theory]
    [InlineData("landscape-left", 2340, 1080, 90f, 2184f)]
    [InlineData("landscape-right", 2340, 1080, 66f, 2184f)]
    [InlineData("portrait", 1080, 2340, 0f, 1080f)]
    public void A_landscape_orientation_turns_the_device_profile(string orientation, int w, int h, float safeX, float safeWidth)
    {
        var o = AppOptions.Parse(new[] { "--device", "phone-notch", "--orientation", orientation }, out _)!;

        // Turned sideways, the safe width is the long side less both insets: 2340 - 90 - 66 =
        // 2184. Portrait has no side insets, so x is 0 and the width is the full 1080.
        Assert.Equal((w, h), (o.Width, o.Height));
        Assert.Equal((safeX, safeWidth), (o.Device!.safeArea.x, o.Device.safeArea.width));
    }

    /// <summary>
    /// An asked orientation that fits the shape is kept; one that contradicts it gives way to
    /// Portrait or LandscapeLeft, as Unknown does. FaceUp says nothing about shape and passes
    /// through.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, ScreenOrientation.Unknown, ScreenOrientation.Portrait)]
    [InlineData(1920, 1080, ScreenOrientation.Unknown, ScreenOrientation.LandscapeLeft)]
    [InlineData(1920, 1080, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight)]
    [InlineData(1080, 1920, ScreenOrientation.LandscapeRight, ScreenOrientation.Portrait)]
    [InlineData(1080, 1920, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.PortraitUpsideDown)]
    [InlineData(1920, 1080, ScreenOrientation.FaceUp, ScreenOrientation.FaceUp)]
    public void The_orientation_follows_the_screens_shape_among_the_ones_asked_for(int w, int h, ScreenOrientation asked, ScreenOrientation reported) =>
        Assert.Equal(reported, Screen.OrientationFor(w, h, asked));
}
