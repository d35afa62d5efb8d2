using System;

namespace Ostrik.VirtualCameras;

/// <summary>Where a virtual camera would put the real camera this frame: pose, the up it was placed against, and lens.</summary>
public readonly struct CameraState : IEquatable<CameraState>
{
    public CameraState(Vector3 rawPosition, Quaternion rawOrientation, Vector3 referenceUp, LensSettings lens)
    {
        RawPosition = rawPosition;
        RawOrientation = rawOrientation;
        ReferenceUp = referenceUp;
        Lens = lens;
    }

    public Vector3 RawPosition { get; }

    public Quaternion RawOrientation { get; }

    public Vector3 ReferenceUp { get; }

    public LensSettings Lens { get; }

    /// <summary>Part way between two states: positions and lenses in a straight line, orientations along the shorter arc.</summary>
    public static CameraState Lerp(CameraState a, CameraState b, float t)
    {
        t = Mathf.Clamp01(t);
        var up = Vector3.LerpUnclamped(a.ReferenceUp, b.ReferenceUp, t);
        return new CameraState(
            Vector3.LerpUnclamped(a.RawPosition, b.RawPosition, t),
            Quaternion.Slerp(a.RawOrientation, b.RawOrientation, t),
            up.sqrMagnitude > 0f ? up.normalized : b.ReferenceUp,
            LensSettings.Lerp(a.Lens, b.Lens, t));
    }

    public bool Equals(CameraState other) =>
        RawPosition == other.RawPosition && RawOrientation == other.RawOrientation && ReferenceUp == other.ReferenceUp && Lens == other.Lens;

    public override bool Equals(object? obj) => obj is CameraState other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(RawPosition, RawOrientation, ReferenceUp, Lens);

    public static bool operator ==(CameraState left, CameraState right) => left.Equals(right);

    public static bool operator !=(CameraState left, CameraState right) => !left.Equals(right);

    public override string ToString() => $"at {RawPosition} facing {RawOrientation.eulerAngles}, {Lens}";
}
