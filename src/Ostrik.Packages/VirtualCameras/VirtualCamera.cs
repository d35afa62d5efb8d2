namespace Ostrik.VirtualCameras;

/// <summary>
/// The virtual camera: a lens, a body that follows <see cref="Follow"/> at an offset with per-axis damping (without a
/// follow target the camera stays where its object is) and an aim. Each update writes the pose to its own transform.
/// </summary>
public sealed class VirtualCamera : VirtualCameraBase
{
    public LensSettings m_Lens = LensSettings.Default;

    public Transform? m_Follow;

    public Transform? m_LookAt;

    public FollowBody m_Body = new();

    public AimMode m_Aim = AimMode.HardLookAt;

    private CameraState _state;
    private bool _hasState;

    public override Transform? Follow
    {
        get => IsAlive(m_Follow) ? m_Follow : null;
        set => m_Follow = value;
    }

    public override Transform? LookAt
    {
        get => IsAlive(m_LookAt) ? m_LookAt : null;
        set => m_LookAt = value;
    }

    public override CameraState State =>
        _hasState ? _state : new CameraState(transform.position, transform.rotation, Vector3.up, m_Lens);

    public override void UpdateCameraState(Vector3 worldUp, float deltaTime)
    {
        var follow = Follow;
        var position = transform.position;
        if (follow is not null)
        {
            var frame = m_Body.Frame(follow);
            var desired = follow.position + frame * m_Body.m_FollowOffset;
            position = PreviousStateIsValid && _hasState && deltaTime >= 0f
                ? m_Body.Damp(_state.RawPosition, desired, frame, deltaTime)
                : desired;
        }
        var rotation = transform.rotation;
        switch (m_Aim)
        {
            case AimMode.HardLookAt when LookAt is { } target:
                var direction = target.position - position;
                if (direction.sqrMagnitude > 1e-8f)
                    rotation = LookRotation(direction, worldUp);
                break;
            case AimMode.SameAsFollowTarget when follow is not null:
                rotation = follow.rotation;
                break;
        }
        transform.SetPositionAndRotation(position, rotation);
        _state = new CameraState(position, rotation, worldUp, m_Lens);
        _hasState = true;
        PreviousStateIsValid = true;
    }

    /// <summary>The look rotation along a direction, which also works when it is parallel to up.</summary>
    private static Quaternion LookRotation(Vector3 direction, Vector3 up) =>
        Vector3.Cross(direction.normalized, up).sqrMagnitude < 1e-8f
            ? Quaternion.FromToRotation(Vector3.forward, direction)
            : Quaternion.LookRotation(direction, up);
}
