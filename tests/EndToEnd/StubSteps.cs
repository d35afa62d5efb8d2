using System;
using System.Collections.Generic;
using System.IO;
using Ostrik;
using Vorpin.Client;

namespace EndToEnd;

/// <summary>What the end-to-end tests do with the stub again and again: walk a tree dump, press, quit.</summary>
internal static class StubSteps
{
    /// <summary>Every node of a tree dump, depth first.</summary>
    public static IEnumerable<Dictionary<string, object?>> Flatten(List<object?> nodes)
    {
        foreach (var item in nodes)
        {
            var node = (Dictionary<string, object?>)item!;
            yield return node;
            foreach (var child in Flatten((List<object?>)node["children"]!))
                yield return child;
        }
    }

    public static Dictionary<string, object?> Info(Dictionary<string, object?> node) => (Dictionary<string, object?>)node["elem_info"]!;

    /// <summary>
    /// Waits for the first play's tutorial, takes <paramref name="whileShown"/>'s look at it, and reads it away with
    /// "知道了", as a player would before touching the town (the tutorial holds taps back).
    /// </summary>
    public static void ReadTheTutorial(StubConnection stub, string output, Action? whileShown = null)
    {
        var limit = TimeSpan.FromSeconds(90);
        int? Ok() => stub.GetElementIds(null, StubConnection.Named("TutorialOk")) is [var ok] && stub.IsVisible(ok) ? ok : null;
        Assert.True(System.Threading.SpinWait.SpinUntil(() => Ok() is not null, limit), "no tutorial\n" + output);
        whileShown?.Invoke();
        Press(stub, Ok()!.Value);
        Assert.True(System.Threading.SpinWait.SpinUntil(() => Ok() is null, limit), "the tutorial stayed\n" + output);
    }

    /// <summary>Presses a button as a tap would (an inactive or disabled button ignores it).</summary>
    public static void Press(StubConnection stub, int button) =>
        stub.CallMethod("OnSubmit", new object?[] { null }, elemId: button, component: "Ostrik.UI.Button");

    /// <summary>Sets the game's time scale (0 holds the town still while a click is aimed).</summary>
    public static void SetTimeScale(StubConnection stub, float scale) =>
        stub.CallMethod("set_timeScale", new object?[] { scale }, className: "Ostrik.Time");

    /// <summary>
    /// Saves the frame in which the request runs (the next answer comes a frame later, when the file is written)
    /// and reads it back. With TOWNHOST_SCREENSHOTS set to a folder, a copy is kept there.
    /// </summary>
    public static Texture2D Screenshot(StubConnection stub, string path, int width, int height)
    {
        stub.CallMethod("CaptureScreenshot", new object?[] { path }, className: "Ostrik.ScreenCapture");
        stub.Call("get_version");
        Assert.True(File.Exists(path), "no screenshot at " + path);
        if (Environment.GetEnvironmentVariable("TOWNHOST_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        }
        var image = Texture2D.FromPng(File.ReadAllBytes(path), Path.GetFileName(path));
        Assert.Equal((width, height), (image.width, image.height));
        return image;
    }

    /// <summary>Asks the game to quit; the answer may be cut off by the closing connection.</summary>
    public static void Quit(StubConnection stub)
    {
        try
        {
            stub.CallMethod("Quit", new object?[] { 0 }, className: "Ostrik.Application");
        }
        catch (IOException)
        {
        }
    }
}
