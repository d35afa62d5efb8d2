/*
 * Supplies the background, text colour, font size and alignment that GUI copies into its draw
 * commands.
 */
namespace Ostrik;

/// <summary>How an immediate-mode GUI element looks.</summary>
public sealed class GUIStyle
{
    public GUIStyleState normal = new();
    public int fontSize = 16;
    public TextAnchor alignment = TextAnchor.UpperLeft;

    public GUIStyle()
    {
    }

    public GUIStyle(GUIStyle other)
    {
        System.ArgumentNullException.ThrowIfNull(other);
        // A new state object, so recolouring the copy leaves the source alone; the texture stays
        // shared.
        normal = new GUIStyleState { background = other.normal.background, textColor = other.normal.textColor };
        fontSize = other.fontSize;
        alignment = other.alignment;
    }

    public static GUIStyle none => new();
}
