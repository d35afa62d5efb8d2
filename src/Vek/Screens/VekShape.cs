namespace Vek.Screens;

/// <summary>The outline of a box or button.</summary>
public enum VekShape
{
    /// <summary>Square corners.</summary>
    Rect = 0,

    /// <summary>Large round corners, for cards.</summary>
    Rounded = 1,

    /// <summary>Small round corners, for fields and tags.</summary>
    RoundedSmall = 2,

    /// <summary>Fully round ends; a square one is a circle.</summary>
    Pill = 3,
}
