using System;

namespace Ostrik.VirtualCameras;

/// <summary>
/// How a virtual camera follows its follow target: at an offset in the binding frame, each axis of the frame
/// catching up with its own damping time.
/// </summary>
[Serializable]
public sealed class FollowBody
{
    /// <summary>Share of the way that remains after one damping time.</summary>
    private const float Residual = 0.01f;

    public BindingMode m_BindingMode = BindingMode.WorldSpace;

    public Vector3 m_FollowOffset = new(0f, 0f, -10f);

    /// <summary>Seconds to cover all but 1% of a move along the frame's x axis; 0 follows at once.</summary>
    public float m_XDamping = 1f;

    public float m_YDamping = 1f;

    public float m_ZDamping = 1f;

    /// <summary>The binding frame of a target.</summary>
    public Quaternion Frame(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return m_BindingMode switch
        {
            BindingMode.LockToTarget => target.rotation,
            BindingMode.LockToTargetWithWorldUp => Quaternion.Euler(0f, target.eulerAngles.y, 0f),
            _ => Quaternion.identity,
        };
    }

    /// <summary>The position one frame of <paramref name="deltaTime"/> seconds brings the camera to, from where it was towards where it should be.</summary>
    public Vector3 Damp(Vector3 previous, Vector3 desired, Quaternion frame, float deltaTime)
    {
        var local = Quaternion.Inverse(frame) * (desired - previous);
        local = new Vector3(local.x * Share(m_XDamping, deltaTime), local.y * Share(m_YDamping, deltaTime), local.z * Share(m_ZDamping, deltaTime));
        return previous + frame * local;
    }

    private static float Share(float damping, float deltaTime) =>
        damping <= 0f ? 1f : deltaTime <= 0f ? 0f : 1f - MathF.Pow(Residual, deltaTime / damping);
}
