namespace Vek.Screens;

/// <summary>Horizontal alignment of a text; every text is centred vertically in its rectangle.</summary>
public enum VekTextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}
