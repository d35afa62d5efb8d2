using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using Ostrik.Raylib.Tests;

namespace EndToEnd;

/// <summary>
/// The built app running as a child process with its own temporary folder (where it writes its port file) and
/// data folder; under xvfb-run when it opens a window and no display is set. Disposing kills it if it still runs.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private GameProcess(Process process, string folder)
    {
        _process = process;
        Folder = folder;
    }

    /// <summary>The process's temporary folder, removed on dispose.</summary>
    public string Folder { get; }

    public string TempFolder => Path.Combine(Folder, "tmp");

    public static GameProcess Start(bool window, params string[] args) => Start(window, null, args);

    /// <summary>The app with its window on the given X display (instead of a virtual one of its own).</summary>
    public static GameProcess StartOnDisplay(string display, params string[] args) => Start(true, display, args);

    private static GameProcess Start(bool window, string? display, string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "townhost-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "tmp"));
        var psi = AppProcess.StartInfo(window && display is null, false, args);
        if (display is not null)
            psi.Environment["DISPLAY"] = display;
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(folder, "data"));
        psi.Environment["TMPDIR"] = Path.Combine(folder, "tmp");
        psi.Environment.Remove("VORPIN_OSTRIK_PORT");
        var process = new Process { StartInfo = psi };
        var game = new GameProcess(process, folder);
        process.OutputDataReceived += (_, e) => game.Append(e.Data);
        process.ErrorDataReceived += (_, e) => game.Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }

    /// <summary>Everything the app printed so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>The process started: the app itself when headless, xvfb-run when it wraps the app.</summary>
    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for the app's "{pid}.stub_port" file and returns its path and port.</summary>
    public (string path, int port) WaitForPortFile(TimeSpan timeout)
    {
        string? path = null;
        var found = SpinWait.SpinUntil(
            () =>
            {
                path = Directory.EnumerateFiles(TempFolder, "*.stub_port").FirstOrDefault();
                return (path is not null && new FileInfo(path).Length > 0) || _process.HasExited;
            },
            timeout);
        if (!found || path is null)
            throw new TimeoutException("No port file appeared. Output:\n" + Output);
        return (path, int.Parse(File.ReadAllText(path), System.Globalization.CultureInfo.InvariantCulture));
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            return false;
        _process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
