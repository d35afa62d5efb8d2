using System;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;
using Ostrik.Testing;

namespace Ostrik.Raylib.Tests;

/// <summary>Runs the built app as a child process (under xvfb-run when a window is wanted and no display is set).</summary>
internal static class AppProcess
{
    /// <summary>How to start the app next to the tests, with its output redirected.</summary>
    public static ProcessStartInfo StartInfo(bool window, bool hideDisplay, params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "TownHost.App.dll");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, FileName = "dotnet" };
        if (window && !WindowEnvironment.HasDisplay)
        {
            psi.FileName = WindowEnvironment.XvfbRun ?? throw new InvalidOperationException("A window test ran without a display or xvfb-run.");
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add("dotnet");
        }
        if (hideDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        psi.ArgumentList.Add(app);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return psi;
    }

    public static (int exitCode, string output) Run(bool window, bool hideDisplay, params string[] args)
    {
        using var process = Process.Start(StartInfo(window, hideDisplay, args))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(true);
            throw new TimeoutException("The app did not quit in time.");
        }
        // The output ends when the process's pipes close, a moment after it has exited.
        if (!Task.WaitAll(new Task[] { stdout, stderr }, TimeSpan.FromSeconds(30)))
            throw new TimeoutException("The app's output did not end.");
        return (process.ExitCode, TestPlayer.ResultOf(stdout) + TestPlayer.ResultOf(stderr));
    }
}
