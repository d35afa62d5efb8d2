namespace Vek.Screens;

/// <summary>
/// Where an element sits in its parent, in the units of the SDK's 1080 x 1920 portrait frame. A placed
/// rectangle has an anchor point in the parent (fractions from its bottom left) and its centre is moved from
/// there by (<see cref="X"/>, <see cref="Y"/>), y up; a stretched one fills the parent, its size is added to the
/// parent's (negative: an inset) and it is moved by the offset.
/// </summary>
public readonly record struct VekRect(float AnchorX, float AnchorY, float X, float Y, float Width, float Height, bool Stretch = false)
{
    /// <summary>Fills the parent, less <paramref name="inset"/> on every side.</summary>
    public static VekRect Fill(float inset = 0f) => new(0.5f, 0.5f, 0f, 0f, -2f * inset, -2f * inset, true);

    /// <summary>A rectangle centred <paramref name="x"/>, <paramref name="y"/> from the parent's centre.</summary>
    public static VekRect Centre(float x, float y, float width, float height) => new(0.5f, 0.5f, x, y, width, height);

    /// <summary>A rectangle centred <paramref name="y"/> below the parent's top edge.</summary>
    public static VekRect FromTop(float x, float y, float width, float height) => new(0.5f, 1f, x, -y, width, height);

    /// <summary>A rectangle centred <paramref name="y"/> above the parent's bottom edge.</summary>
    public static VekRect FromBottom(float x, float y, float width, float height) => new(0.5f, 0f, x, y, width, height);

    /// <summary>A rectangle centred <paramref name="x"/> left of and <paramref name="y"/> below the parent's top right corner.</summary>
    public static VekRect FromTopRight(float x, float y, float width, float height) => new(1f, 1f, -x, -y, width, height);

    /// <summary>A rectangle centred <paramref name="x"/> right of and <paramref name="y"/> below the parent's top left corner.</summary>
    public static VekRect FromTopLeft(float x, float y, float width, float height) => new(0f, 1f, x, -y, width, height);
}
