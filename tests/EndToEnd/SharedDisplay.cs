using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Sockets;
using System.Threading;
using Ostrik.Raylib.Tests;

namespace EndToEnd;

/// <summary>
/// An X display that both the game's window and the test's scripted mouse use: a virtual one (Xvfb) of the
/// test's own, stopped on dispose, so no other window can lie under the pointer; the one in DISPLAY only
/// when there is no Xvfb.
/// </summary>
internal sealed class SharedDisplay : IDisposable
{
    private readonly Process? _xvfb;
    private readonly int _number;

    private SharedDisplay(string name, Process? xvfb, int number = -1)
    {
        Name = name;
        _xvfb = xvfb;
        _number = number;
    }

    public string Name { get; }

    /// <summary>Why a display with a scripted mouse cannot be had here, or null when it can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (WindowEnvironment.Which("xdotool") is null)
                return "xdotool is not installed (the xdotool package scripts the mouse).";
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && WindowEnvironment.Which("Xvfb") is null)
                return "No display and no Xvfb (the xvfb package).";
            return null;
        }
    }

    public static SharedDisplay Open()
    {
        if (WindowEnvironment.Which("Xvfb") is null)
            return new SharedDisplay(Environment.GetEnvironmentVariable("DISPLAY")!, null);
        for (var n = 90; n < 140; n++)
        {
            if (!IsFree(n))
                continue;
            var psi = new ProcessStartInfo(WindowEnvironment.Which("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                psi.ArgumentList.Add(a);
            var xvfb = Process.Start(psi)!;
            if (SpinWait.SpinUntil(() => File.Exists($"/tmp/.X11-unix/X{n}") || xvfb.HasExited, TimeSpan.FromSeconds(10)) && !xvfb.HasExited)
                return new SharedDisplay(":" + n.ToString(CultureInfo.InvariantCulture), xvfb, n);
            if (!xvfb.HasExited)
                xvfb.Kill();
            xvfb.Dispose();
        }
        throw new InvalidOperationException("No free X display number for Xvfb.");
    }

    /// <summary>Runs xdotool on this display; its output.</summary>
    public string XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo(WindowEnvironment.Which("xdotool")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Name;
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {output}");
        return output;
    }

    /// <summary>
    /// A left click at a point of the window of the process (pixels from its top left). The button stays down
    /// until <paramref name="whileDown"/> returns, so the game sees the press and the release on different frames.
    /// </summary>
    public void Click(int processId, int x, int y, Action whileDown)
    {
        ArgumentNullException.ThrowIfNull(whileDown);
        MoveTo(processId, x, y);
        XDoTool("mousedown", "1");
        whileDown();
        XDoTool("mouseup", "1");
    }

    /// <summary>A left click whose press and release go out back to back, as quick as a tap on a touchpad.</summary>
    public void QuickClick(int processId, int x, int y)
    {
        MoveTo(processId, x, y);
        XDoTool("mousedown", "1", "mouseup", "1");
    }

    /// <summary>
    /// A left drag through the points (pixels from the window's top left): the button goes down at the first and up
    /// at the last; <paramref name="betweenSteps"/> runs after each step, to let frames pass.
    /// </summary>
    public void Drag(int processId, (int x, int y)[] points, Action betweenSteps)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(betweenSteps);
        MoveTo(processId, points[0].x, points[0].y);
        XDoTool("mousedown", "1");
        betweenSteps();
        for (var i = 1; i < points.Length; i++)
        {
            MoveTo(processId, points[i].x, points[i].y);
            betweenSteps();
        }
        XDoTool("mouseup", "1");
    }

    /// <summary>Turns the wheel over a point of the window: positive notches away from the user (button 4), negative towards (5).</summary>
    public void Wheel(int processId, int x, int y, int notches, Action betweenNotches)
    {
        ArgumentNullException.ThrowIfNull(betweenNotches);
        MoveTo(processId, x, y);
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            XDoTool("click", notches > 0 ? "4" : "5");
            betweenNotches();
        }
    }

    private void MoveTo(int processId, int x, int y)
    {
        var window = XDoTool("search", "--sync", "--onlyvisible", "--pid", processId.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        XDoTool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// True when display n is free. A server that was killed leaves its lock and socket behind: those of a server
    /// no longer running are removed, so that the new server's socket can be waited for. A display whose socket
    /// answers is never touched, whichever process namespace its server runs in.
    /// </summary>
    private static bool IsFree(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile) && !File.Exists(socket))
            return true;
        if (Answers(socket) || ServerRuns(lockFile))
            return false;
        RemoveServerFiles(n);
        return !File.Exists(lockFile) && !File.Exists(socket);
    }

    private static bool Answers(string socketPath)
    {
        if (!File.Exists(socketPath))
            return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether the process a lock file names still runs as an X server (an unreadable lock counts as one). Its number
    /// taken again by another program after the server died is not one.
    /// </summary>
    private static bool ServerRuns(string lockFile)
    {
        try
        {
            if (!File.Exists(lockFile))
                return false;
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var pid))
                return true;
            return File.ReadAllText($"/proc/{pid}/comm").StartsWith('X');
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // The named process has gone.
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static void RemoveServerFiles(int n)
    {
        try
        {
            File.Delete($"/tmp/.X{n}-lock");
            File.Delete($"/tmp/.X11-unix/X{n}");
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public void Dispose()
    {
        if (_xvfb is null)
            return;
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }
        _xvfb.Dispose();
        // A killed server cannot remove its own lock and socket.
        RemoveServerFiles(_number);
    }
}

/// <summary>A test that needs a display a scripted mouse can reach; skipped (with the reason) without one.</summary>
public sealed class ScriptedMouseFactAttribute : FactAttribute
{
    public ScriptedMouseFactAttribute()
    {
        if (SharedDisplay.Unavailable is { } reason)
            Skip = reason;
    }
}
