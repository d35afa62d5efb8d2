namespace Ostrik;

/// <summary>Looks of one state of a GUI style.</summary>
public sealed class GUIStyleState
{
    public Texture2D? background;
    public Color textColor = Color.white;
}
