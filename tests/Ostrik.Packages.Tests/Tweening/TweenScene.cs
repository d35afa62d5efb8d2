using System;
using System.Collections.Generic;
using System.Globalization;
using Ostrik.Testing;
using Ostrik.Tweening;

namespace Ostrik.Packages.Tests.Tweening;

/// <summary>
/// A headless player stepping a quarter of a second per frame (exact in binary, so times add up exactly),
/// linear tweens by default, and a list that callbacks write to.
/// </summary>
public abstract class TweenScene : IDisposable
{
    protected const float Frame = 0.25f;

    protected TweenScene()
    {
        Player = new TestPlayer(Frame);
        Log = new LogCapture();
        Tweens.DefaultEase = Ease.Linear;
    }

    protected TestPlayer Player { get; }

    protected LogCapture Log { get; }

    protected List<string> Calls { get; } = new();

    protected static Transform NewTransform(string name = "t") => new Scenoid(name).transform;

    protected void Step(int frames = 1) => Player.Step(frames);

    /// <summary>Hooks all seven parameterless slots and the waypoint slot to <see cref="Calls"/>, prefixed with <paramref name="label"/>.</summary>
    protected T Record<T>(T tween, string label = "")
        where T : Tween
    {
        tween.OnPlay(() => Calls.Add(label + "play"))
            .OnPause(() => Calls.Add(label + "pause"))
            .OnRewind(() => Calls.Add(label + "rewind"))
            .OnUpdate(() => Calls.Add(label + "update"))
            .OnStepComplete(() => Calls.Add(label + "step"))
            .OnComplete(() => Calls.Add(label + "complete"))
            .OnKill(() => Calls.Add(label + "kill"))
            .OnWaypointChange(i => Calls.Add(label + "waypoint" + i));
        return tween;
    }

    /// <summary>The calls recorded since the last look, without the update calls.</summary>
    protected string[] TakeCalls(bool withUpdates = false)
    {
        var result = Calls.FindAll(c => withUpdates || !c.EndsWith("update", StringComparison.Ordinal)).ToArray();
        Calls.Clear();
        return result;
    }

    /// <summary>Values joined by spaces, for comparing whole rows of a table at once.</summary>
    protected static string Row(params float[] values) =>
        string.Join(" ", Array.ConvertAll(values, v => v.ToString(CultureInfo.InvariantCulture)));

    protected static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        Log.Dispose();
        Player.Dispose();
        GC.SuppressFinalize(this);
    }
}
