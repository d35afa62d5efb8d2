namespace Thirds.Morvane;

/// <summary>Portrait or landscape, as the publisher's settings name them.</summary>
public enum ScreenType
{
    V = 0,
    H = 1,
}
