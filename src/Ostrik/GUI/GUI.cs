using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// Immediate-mode drawing from OnGUI: boxes, textures and labels recorded during the GUI pass and drawn by the
/// backend over the frame. Coordinates have their origin at the top left of the screen.
/// </summary>
public static class GUI
{
    private static readonly List<GUIDrawCommand> s_commands = new();
    private static GUIStyle? s_defaultBox;

    static GUI()
    {
        Player.Resetting += static () =>
        {
            s_commands.Clear();
            color = Color.white;
        };
    }

    /// <summary>Tint applied to everything drawn after it is set.</summary>
    public static Color color { get; set; } = Color.white;

    /// <summary>What this frame's GUI pass recorded; the backend reads it when presenting.</summary>
    public static IReadOnlyList<GUIDrawCommand> Commands => s_commands;

    internal static void BeginPass() => s_commands.Clear();

    private static GUIStyle DefaultBox => s_defaultBox ??= new GUIStyle();

    public static void Box(Rect position, string text) => Box(position, new GUIContent(text), DefaultBox);

    public static void Box(Rect position, GUIContent content) => Box(position, content, DefaultBox);

    /// <summary>Draws the style's background stretched over the rectangle, then the content.</summary>
    public static void Box(Rect position, GUIContent content, GUIStyle style)
    {
        System.ArgumentNullException.ThrowIfNull(content);
        System.ArgumentNullException.ThrowIfNull(style);
        if (style.normal.background is { } bg)
            s_commands.Add(new GUIDrawCommand { rect = position, texture = bg, color = color });
        if (content.image is not null)
            s_commands.Add(new GUIDrawCommand { rect = position, texture = content.image, color = color });
        if (!string.IsNullOrEmpty(content.text))
            Label(position, content.text, style);
    }

    public static void DrawTexture(Rect position, Texture image)
    {
        System.ArgumentNullException.ThrowIfNull(image);
        s_commands.Add(new GUIDrawCommand { rect = position, texture = image, color = color });
    }

    public static void Label(Rect position, string text) => Label(position, text, DefaultBox);

    public static void Label(Rect position, string text, GUIStyle style)
    {
        System.ArgumentNullException.ThrowIfNull(style);
        s_commands.Add(new GUIDrawCommand { rect = position, text = text, color = style.normal.textColor * color, fontSize = style.fontSize, alignment = style.alignment });
    }
}
