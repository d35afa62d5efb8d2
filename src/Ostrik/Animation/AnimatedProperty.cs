namespace Ostrik;

/// <summary>The properties clips animate, each written as one value per frame.</summary>
internal enum AnimatedProperty : byte
{
    Position,
    Euler,
    Rotation,
    Scale,
    Active,
    Color,
}
