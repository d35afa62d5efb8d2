namespace Ostrik;

/// <summary>How a curve is read before its first key or after its last key.</summary>
public enum WrapMode
{
    /// <summary>Hold the value of the nearest end key.</summary>
    Clamp = 0,

    /// <summary>Repeat the curve from its start.</summary>
    Loop = 1,

    /// <summary>Run the curve back and forth.</summary>
    PingPong = 2,
}
