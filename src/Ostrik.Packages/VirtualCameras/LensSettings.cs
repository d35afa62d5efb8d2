using System;

namespace Ostrik.VirtualCameras;

/// <summary>What a virtual camera asks of the real camera's projection; the brain copies it to its camera.</summary>
[Serializable]
public struct LensSettings : IEquatable<LensSettings>
{
    /// <summary>Vertical field of view in degrees (perspective lenses).</summary>
    public float FieldOfView = 60f;

    /// <summary>Half the view's height in world units (orthographic lenses).</summary>
    public float OrthographicSize = 5f;

    public float NearClipPlane = 0.3f;

    public float FarClipPlane = 1000f;

    public bool Orthographic;

    public LensSettings()
    {
    }

    public static LensSettings Default => new();

    /// <summary>The lens part way from <paramref name="a"/> to <paramref name="b"/>; the projection is b's from the start.</summary>
    public static LensSettings Lerp(LensSettings a, LensSettings b, float t)
    {
        t = Mathf.Clamp01(t);
        return new LensSettings
        {
            FieldOfView = Mathf.LerpUnclamped(a.FieldOfView, b.FieldOfView, t),
            OrthographicSize = Mathf.LerpUnclamped(a.OrthographicSize, b.OrthographicSize, t),
            NearClipPlane = Mathf.LerpUnclamped(a.NearClipPlane, b.NearClipPlane, t),
            FarClipPlane = Mathf.LerpUnclamped(a.FarClipPlane, b.FarClipPlane, t),
            Orthographic = b.Orthographic,
        };
    }

    /// <summary>Copies the lens into a real camera.</summary>
    public readonly void ApplyTo(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.orthographic = Orthographic;
        camera.fieldOfView = FieldOfView;
        camera.orthographicSize = OrthographicSize;
        camera.nearClipPlane = NearClipPlane;
        camera.farClipPlane = FarClipPlane;
    }

    public readonly bool Equals(LensSettings other) =>
        FieldOfView == other.FieldOfView && OrthographicSize == other.OrthographicSize && NearClipPlane == other.NearClipPlane
        && FarClipPlane == other.FarClipPlane && Orthographic == other.Orthographic;

    public override readonly bool Equals(object? obj) => obj is LensSettings other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(FieldOfView, OrthographicSize, NearClipPlane, FarClipPlane, Orthographic);

    public static bool operator ==(LensSettings left, LensSettings right) => left.Equals(right);

    public static bool operator !=(LensSettings left, LensSettings right) => !left.Equals(right);

    public override readonly string ToString() =>
        Orthographic ? $"orthographic size {OrthographicSize} ({NearClipPlane}..{FarClipPlane})" : $"field of view {FieldOfView} ({NearClipPlane}..{FarClipPlane})";
}
