namespace Ostrik;

/// <summary>A directional or point light as the frame's surfaces take it.</summary>
public readonly struct FrameLight
{
    internal FrameLight(LightType type, Vector3 vector, Color color, float range)
    {
        this.type = type;
        this.vector = vector;
        this.color = color;
        this.range = range;
    }

    public readonly LightType type;

    /// <summary>The direction a directional light shines along, or a point light's position.</summary>
    public readonly Vector3 vector;

    /// <summary>The colour times the intensity (alpha as it is).</summary>
    public readonly Color color;

    public readonly float range;
}
