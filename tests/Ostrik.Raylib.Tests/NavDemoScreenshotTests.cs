/*
 * Compares two screenshots of the navigation demo, one plain and one with the debug view. Each run
 * of the app writes a PNG into a folder unique to the test instance, and the image is reduced to
 * two pixel counts: mesh tint and path orange. The plain run is the baseline which shows that the
 * colours counted come from the debug view and not from the scene.
 */
using System;
using System.IO;

namespace Ostrik.Raylib.Tests;

/// <summary>Runs the navigation demo in a real window, with and without the navigation debug view.</summary>
public sealed class NavDemoScreenshotTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "townhost-window-tests", Guid.NewGuid().ToString("N"));

    public NavDemoScreenshotTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            // The delete is recursive because the app's data folder lies inside. An IOException is
            // swallowed so that a file still in use does not fail the test.
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Runs the app for 150 frames and loads its screenshot. The extra options go after the common
    /// ones, and the name keeps the two runs' pictures apart.
    /// </summary>
    private Texture2D Screenshot(string name, params string[] extra)
    {
        var shot = Path.Combine(_folder, name + ".png");
        var args = new[] { "--scene", "NavDemo", "--size", $"{Width}x{Height}", "--screenshot", shot, "--frames", "150", "--no-content-server", "--data-dir", Path.Combine(_folder, "data") };
        var (exitCode, output) = AppProcess.Run(true, false, [.. args, .. extra]);
        Assert.True(exitCode == 0, output);
        Assert.DoesNotContain("Navigation data", output, StringComparison.Ordinal);
        return Texture2D.FromPng(File.ReadAllBytes(shot), name);
    }

    // Pixels tinted by the mesh overlay (bluer than red) in the band across the middle of the plaza, and the
    // orange of the paths anywhere.
    private static (int tinted, int paths) Count(Texture2D image)
    {
        int tinted = 0, paths = 0;
        for (var y = 0; y < image.height; y++)
        {
            for (var x = 0; x < image.width; x++)
            {
                var p = image.GetPixel32(x, y);
                if (y > Height * 0.4f && y < Height * 0.6f && p.b > p.r + 20)
                    tinted++;
                if (p.r > 230 && p.g is > 110 and < 170 && p.b < 40)
                    paths++;
            }
        }
        return (tinted, paths);
    }

    [WindowFact]
    public void The_debug_view_draws_the_baked_mesh_and_the_walkers_paths()
    {
        var plain = Count(Screenshot("plain"));
        var debug = Count(Screenshot("debug", "--nav-debug"));

        // The band is a fifth of the image, 540 * 960 * 0.2 = 103680 pixels. Fewer than 10368 may
        // be tinted without the overlay, and more than 51840 must be with it.
        Assert.True(plain.tinted < Width * Height * 0.2f * 0.1f, $"{plain.tinted} tinted pixels without the debug view");
        Assert.True(debug.tinted > Width * Height * 0.2f * 0.5f, $"{debug.tinted} tinted pixels with the debug view");
        Assert.True(plain.paths < 20, $"{plain.paths} path pixels without the debug view");
        Assert.True(debug.paths > 200, $"{debug.paths} path pixels with the debug view");
    }
}
