using System;
using Ostrik.Testing;

namespace Ostrik.Tests.Animation;

/// <summary>
/// A headless player stepping 1/8 s a frame (exact in floats), and figures made of a root with an animator and
/// two children, "Arm" and "Leg". Clips hold straight lines or constants on the children's Euler x angle.
/// </summary>
internal sealed class AnimatorRig : IDisposable
{
    public const float Frame = 0.125f;

    public AnimatorRig()
    {
        Player = new TestPlayer(Frame);
        // After the player: a new player drops the log listeners of the one before.
        Log = new LogCapture();
    }

    public TestPlayer Player { get; }

    public LogCapture Log { get; }

    public static AnimationClip Ramp(string name, WrapMode wrap, float length, float from, float to, string path = "Arm")
    {
        var clip = new AnimationClip { name = name, wrapMode = wrap };
        clip.SetCurve(path, typeof(Transform), "localEulerAngles.x", AnimationCurve.Linear(0f, from, length, to));
        return clip;
    }

    public static AnimationClip Constant(string name, float angle, string path = "Arm", float length = 1f)
    {
        var clip = new AnimationClip { name = name, wrapMode = WrapMode.Loop };
        clip.SetCurve(path, typeof(Transform), "localEulerAngles.x", AnimationCurve.Constant(0f, length, angle));
        return clip;
    }

    /// <summary>A controller with one layer ("Base Layer") of the given states, the first the default.</summary>
    public static AnimatorController Controller(params (string name, Motion? motion)[] states)
    {
        var c = new AnimatorController { name = "Test" };
        var layer = c.AddLayer("Base Layer");
        foreach (var (name, motion) in states)
            layer.stateMachine.AddState(name).motion = motion;
        return c;
    }

    public static AnimatorState State(AnimatorController c, string name, int layer = 0) => c.layers[layer].stateMachine.FindState(name)!;

    public (Animator animator, Transform arm, Transform leg) Figure(RuntimeAnimatorController? controller, string name = "Figure")
    {
        var root = new Scenoid(name);
        var arm = new Scenoid("Arm").transform;
        arm.SetParent(root.transform, false);
        var leg = new Scenoid("Leg").transform;
        leg.SetParent(root.transform, false);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (animator, arm, leg);
    }

    public static float AngleX(Transform t)
    {
        var x = t.localEulerAngles.x;
        return x > 180f ? x - 360f : x;
    }

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        Log.Dispose();
        Player.Dispose();
    }
}
