/*
 * Holds what GUI.Box draws inside a box: the image first, then the text over it unless empty.
 */
namespace Ostrik;

public sealed class GUIContent
{
    public static readonly GUIContent none = new(string.Empty);

    public GUIContent(string text)
    {
        this.text = text ?? string.Empty;
    }

    public GUIContent(Texture image)
    {
        this.image = image;
        text = string.Empty;
    }

    public string text { get; set; }

    public Texture? image { get; set; }
}
