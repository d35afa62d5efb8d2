using Ostrik;

namespace Actors;

/// <summary>Keeps this object at an offset from one target and turned like another (a hat on a head, an effect on a hand).</summary>
public sealed class TransformFollower : ScriptBehaviour
{
    public Vector3 m_FollowOffset;

    /// <summary>Degrees applied after the rotation target's rotation.</summary>
    public Vector3 m_RelativeEuler;

    public Transform? m_PosTarget;
    public Transform? m_RotTarget;

    public void SetTarget(Transform? posTarget, Transform? rotTarget)
    {
        m_PosTarget = posTarget;
        m_RotTarget = rotTarget;
    }

    protected override void Update()
    {
        if (IsAlive(m_PosTarget))
            transform.position = m_PosTarget!.position + m_FollowOffset;
        if (IsAlive(m_RotTarget))
            transform.rotation = m_RotTarget!.rotation * Quaternion.Euler(m_RelativeEuler);
    }
}
