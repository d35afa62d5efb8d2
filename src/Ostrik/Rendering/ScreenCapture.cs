using System;
using System.IO;

namespace Ostrik;

/// <summary>
/// Screenshots on request: the window backend saves the next frame it presents as a PNG file. A headless player
/// draws nothing, so there a request is never taken.
/// </summary>
public static class ScreenCapture
{
    private static string? s_pending;

    static ScreenCapture()
    {
        Player.Resetting += static () => s_pending = null;
    }

    /// <summary>Asks for the next presented frame to be saved to <paramref name="filename"/> (a later request replaces an untaken one).</summary>
    public static void CaptureScreenshot(string filename)
    {
        ArgumentException.ThrowIfNullOrEmpty(filename);
        s_pending = Path.GetFullPath(filename);
    }

    /// <summary>The file asked for, once; backends call this when they present a frame.</summary>
    public static string? TakeRequest()
    {
        var path = s_pending;
        s_pending = null;
        return path;
    }
}
