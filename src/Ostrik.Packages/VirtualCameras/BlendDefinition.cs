using System;

namespace Ostrik.VirtualCameras;

/// <summary>A blend's shape and length in seconds.</summary>
[Serializable]
public struct BlendDefinition : IEquatable<BlendDefinition>
{
    public BlendStyle m_Style;

    public float m_Time;

    public BlendDefinition(BlendStyle style, float time)
    {
        m_Style = style;
        m_Time = time;
    }

    /// <summary>True when the new camera takes over at once.</summary>
    public readonly bool IsCut => m_Style == BlendStyle.Cut || m_Time <= 0f;

    /// <summary>How much of the new camera shows at a share <paramref name="t"/> (0..1) of the blend's time.</summary>
    public readonly float Weight(float t)
    {
        if (IsCut)
            return 1f;
        t = Mathf.Clamp01(t);
        return m_Style switch
        {
            BlendStyle.EaseInOut => t * t * (3f - 2f * t),
            BlendStyle.EaseIn => t * t,
            BlendStyle.EaseOut => t * (2f - t),
            _ => t,
        };
    }

    public readonly bool Equals(BlendDefinition other) => m_Style == other.m_Style && m_Time == other.m_Time;

    public override readonly bool Equals(object? obj) => obj is BlendDefinition other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(m_Style, m_Time);

    public static bool operator ==(BlendDefinition left, BlendDefinition right) => left.Equals(right);

    public static bool operator !=(BlendDefinition left, BlendDefinition right) => !left.Equals(right);

    public override readonly string ToString() => IsCut ? "cut" : $"{m_Style} over {m_Time} s";
}
