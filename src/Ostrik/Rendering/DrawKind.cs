namespace Ostrik;

/// <summary>What a <see cref="DrawItem"/> draws.</summary>
public enum DrawKind
{
    /// <summary>The mesh of a <see cref="MeshRenderer"/> (a magenta cube stands in for a missing one).</summary>
    Mesh = 0,

    /// <summary>The sprite of a <see cref="SpriteRenderer"/>, as a quad facing -Z.</summary>
    Sprite = 1,

    /// <summary>The particles of a <see cref="ParticleSystemRenderer"/>, as quads facing the camera.</summary>
    Particles = 2,
}
