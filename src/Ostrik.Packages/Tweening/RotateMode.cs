namespace Ostrik.Tweening;

/// <summary>How a rotation tween reads its end value. The numbers are stable: scripts pass them as ints.</summary>
public enum RotateMode
{
    /// <summary>The end value is a final orientation, reached along the shortest arc.</summary>
    Fast = 0,

    /// <summary>The end value is a set of Euler angles counted from the start angles, so 720 turns twice.</summary>
    FastBeyond360 = 1,

    /// <summary>The end value is an extra rotation about the world axes.</summary>
    WorldAxisAdd = 2,

    /// <summary>The end value is an extra rotation about the object's own axes.</summary>
    LocalAxisAdd = 3,
}
