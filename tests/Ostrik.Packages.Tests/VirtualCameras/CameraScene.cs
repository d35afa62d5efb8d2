using System;
using Ostrik.Testing;
using Ostrik.VirtualCameras;

namespace Ostrik.Packages.Tests.VirtualCameras;

/// <summary>
/// A camera with a brain, and virtual cameras made on demand, on frames of 1/32 s (exact in binary, so blend times
/// add up exactly).
/// </summary>
public abstract class CameraScene : IDisposable
{
    public const float Frame = 1f / 32f;

    protected CameraScene()
    {
        Player = new TestPlayer(Frame);
        var go = new Scenoid("Main Camera") { tag = "MainCamera" };
        Camera = go.AddComponent<Camera>();
        Brain = go.AddComponent<CameraBrain>();
        Brain.m_DefaultBlend = new BlendDefinition(BlendStyle.EaseInOut, 0.25f);
    }

    protected TestPlayer Player { get; }

    protected Camera Camera { get; }

    protected CameraBrain Brain { get; }

    /// <summary>A virtual camera standing still at a point (no follow target, its own rotation).</summary>
    protected static VirtualCamera StillCamera(string name, int priority, Vector3 position)
    {
        var go = new Scenoid(name);
        go.transform.position = position;
        var vcam = go.AddComponent<VirtualCamera>();
        vcam.Priority = priority;
        vcam.m_Aim = AimMode.DoNothing;
        return vcam;
    }

    protected void Step(int frames = 1) => Player.Step(frames);

    public void Dispose()
    {
        Player.Dispose();
        GC.SuppressFinalize(this);
    }
}
