/*
 * Runs tools/stub_client.py as a child process against the stub server of a StubRig and checks the
 * exit codes and JSON that come back. Run starts the process and steps the rig's player while it
 * waits, since the server answers as frames run on the test thread. The tests then read the parsed
 * stdout or the raw stderr. PythonFactAttribute uses the same interpreter lookup as Run and turns
 * the tests into skips when it finds nothing.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Ostrik.Testing;
using Ostrik.UI;
using Vorpin.Stubs;

namespace TownHost.Tests.Automation;

/// <summary>A test that runs tools/stub_client.py; skipped (with the reason) where python3 is missing.</summary>
public sealed class PythonFactAttribute : FactAttribute
{
    public PythonFactAttribute()
    {
        // Setting Skip in the constructor makes xUnit report the test with this reason without
        // running it, which is why Run may use Python! unchecked.
        if (StubPythonClientTests.Python is null)
            Skip = "python3 is not on PATH: install python3 to test tools/stub_client.py.";
    }
}

public sealed class StubPythonClientTests : IDisposable
{
    private readonly StubRig _rig = new();

    public void Dispose() => _rig.Dispose();

    internal static string? Python => FindOnPath("python3");

    private static string? FindOnPath(string name)
    {
        // An unset PATH is read as empty instead of failing on null. Folders are tried in PATH
        // order, the first hit wins, and the name is tested exactly as given, with no extension
        // added.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private static string Script
    {
        get
        {
            // Climbs from the test binaries' folder, so the depth of the build output below the
            // repository root does not matter.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "TownHost.slnx")))
                    return Path.Combine(dir.FullName, "tools", "stub_client.py");
            }
            throw new FileNotFoundException("The repository root (TownHost.slnx) is not above the test folder.");
        }
    }

    /// <summary>Runs the client while stepping frames, so the stub answers; returns its exit code and the JSON it printed.</summary>
    private (int code, object? json, string stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Python!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Script);
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add(_rig.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add("--compact");
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.StandardOutputEncoding = System.Text.Encoding.UTF8;
        // Must agree with StandardOutputEncoding above; otherwise texts such as 就绪 could be
        // garbled on the way back.
        psi.Environment["PYTHONIOENCODING"] = "utf-8";
        using var process = Process.Start(psi)!;
        // Both pipes are drained from the start: a child that fills an unread pipe blocks and
        // would not exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Exit alone is not enough, as output may still be in the pipes. A plain WaitForExit would
        // step no frames and leave the client's request unanswered.
        Assert.True(_rig.Player.StepUntilIo(() => process.HasExited && stdout.IsCompleted && stderr.IsCompleted, TimeSpan.FromSeconds(30)), "the client did not finish");
        var text = TestPlayer.ResultOf(stdout);
        return (process.ExitCode, text.Length > 0 ? StubJson.Parse(text) : null, TestPlayer.ResultOf(stderr));
    }

    [PythonFact]
    public void The_python_client_finds_reads_and_presses_elements()
    {
        Assert.Equal((0, (object?)"就绪"), Drop(Run("text", "//Status")));
        Assert.Equal(new List<object?> { _rig.Id("RootItem"), _rig.Id("A"), _rig.Id("B"), _rig.Id("C") }, (List<object?>)Run("query", "//Item").json!);
        // Item[-1] is taken among Panel's direct children A and B, hence B; C lies one level
        // deeper, inside A.
        Assert.Equal(new List<object?> { _rig.Id("B") }, (List<object?>)Run("query", "/Canvas/Panel/Item[-1]").json!);

        var rect = (Dictionary<string, object?>)Run("rect", "//Button").json!;
        // The button is 100 units wide at scale 2, so 200 pixels centred on a 1000-pixel screen:
        // its left edge is at 400, or 0.4 of the width.
        Assert.Equal(0.4, Convert.ToDouble(rect["left"], System.Globalization.CultureInfo.InvariantCulture), 4);

        var clicks = 0;
        _rig["Button"].GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        var call = Run("call", "OnSubmit", "null", "--element", "//Button", "--component", "Ostrik.UI.Button");
        Assert.True(call.code == 0, call.stderr);
        var answer = (Dictionary<string, object?>)call.json!;
        Assert.Equal("basic", answer["type"]);
        Assert.Equal(1, clicks);

        var outline = (List<object?>)Run("tree", "--outline", "/Canvas").json!;
        var label = outline.ConvertAll(e => (Dictionary<string, object?>)e!).Find(e => (string)e["name"]! == "Label")!;
        // The outline is a flat list with depths counted from the requested root: Canvas 0, Button
        // 1, Label 2.
        Assert.Equal(("开始", 2), ((string)label["text"]!, (int)label["depth"]!));

        Assert.Equal(0, Run("highlight", "//Button").code);
        Assert.NotNull(_rig.Server.HighlightRect);
    }

    [PythonFact]
    public void The_python_client_prints_errors_as_json_and_fails()
    {
        var (code, _, stderr) = Run("text", "-5");

        Assert.Equal(1, code);
        var error = (Dictionary<string, object?>)((Dictionary<string, object?>)StubJson.Parse(stderr)!)["error"]!;
        Assert.Equal(1000, error["code"]);
        Assert.Equal("elem_id=-5 is invalid", error["message"]);
        // Finding no element exits with 2, which scripts can tell from the 1 of an error answered
        // by the server.
        Assert.Equal(2, Run("text", "//Nothing").code);
    }

    private static (int, object?) Drop((int code, object? json, string _) r) => (r.code, r.json);
}
