/*
 * Builds one SDK screen from scene objects under its own overlay canvas and lets the SDK change it
 * later by element name. The Add methods go through Make, which creates the object under its
 * parent and records it in _elements; the getters and setters go through Find, which reads that
 * map. Place turns a VekRect into anchors and size, and FitCorners adapts the rounded sprites to
 * it. Parents must be added before their children, and once Close has run the other calls do
 * nothing or give an empty result.
 */
using System;
using System.Collections.Generic;
using Ostrik;
using Ostrik.UI;
using UIs.Arts;
using Vek.Screens;

namespace Thirds.Morvane;

/// <summary>One SDK screen as a canvas of scene objects, one per element, found again by the element's name.</summary>
internal sealed class VekScreenView : IVekScreen
{
    private const int UILayer = 5;
    private const float InputPadding = 32f;

    private readonly Scenoid _root;
    /// <summary>
    /// Names are unique across the whole screen, not per parent. The inner "Label", "Placeholder"
    /// and "Text" objects are left out, so each button or input can have its own.
    /// </summary>
    private readonly Dictionary<string, Scenoid> _elements = new(StringComparer.Ordinal);
    private bool _closed;

    public VekScreenView(string name, int sortingOrder)
    {
        _root = Scenoid.CreateWithRect(name);
        _root.layer = UILayer;
        var canvas = _root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        var scaler = _root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        // Halfway between matching the width and matching the height of the reference frame.
        scaler.matchWidthOrHeight = 0.5f;
        _root.AddComponent<GraphicRaycaster>();
        OstrikObject.DontDestroyOnLoad(_root);
    }

    // Closed at once for the SDK, though the objects go only at the end of the frame.
    public bool IsOpen => !_closed && OstrikObject.IsAlive(_root);

    public void AddGroup(string name, string? parent, VekRect rect) => Make(name, parent, rect);

    public void AddBox(string name, string? parent, VekRect rect, VekColor color, VekShape shape = VekShape.Rect, bool blocksInput = false)
    {
        if (Make(name, parent, rect) is { } element)
            FitCorners(AddImage(element, color, shape, blocksInput), rect);
    }

    public void AddText(string name, string? parent, VekRect rect, string text, int fontSize, VekColor color, VekTextAlign align = VekTextAlign.Center, bool bold = false)
    {
        if (Make(name, parent, rect) is { } element)
            AddLabel(element, text, fontSize, color, align, bold);
    }

    public void AddButton(string name, string? parent, VekRect rect, string label, int fontSize, VekColor face, VekColor labelColor, VekShape shape, Action onPress)
    {
        if (Make(name, parent, rect) is not { } element)
            return;
        // The face must take raycasts, since it is what receives the press; the label on top lets
        // them through.
        var image = AddImage(element, face, shape, true);
        FitCorners(image, rect);
        var button = element.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(() => onPress());
        // SetText looks this child up by the name "Label", so the two must change together.
        var text = Child(element, "Label", VekRect.Fill());
        AddLabel(text, label, fontSize, labelColor, VekTextAlign.Center, true);
    }

    public void AddInput(string name, string? parent, VekRect rect, string placeholder, int fontSize, VekInputKind kind, int maxLength, VekColor face, VekColor ink)
    {
        if (Make(name, parent, rect) is not { } element)
            return;
        FitCorners(AddImage(element, face, VekShape.RoundedSmall, true), rect);
        // In a stretched rect the size is added to the parent's, so -2 * 32 leaves 32 free on each
        // side: a field 600 wide gives its text 536. A single-line field keeps its full height.
        var multiLine = kind == VekInputKind.MultiLine;
        // Left-aligned, so the caret follows the typed text; a multi-line field starts at its top.
        var inset = multiLine ? new VekRect(0.5f, 0.5f, 0f, 0f, -2f * InputPadding, -2f * InputPadding, true) : new VekRect(0.5f, 0.5f, 0f, 0f, -2f * InputPadding, 0f, true);
        var hint = AddLabel(Child(element, "Placeholder", inset), placeholder, fontSize, ink with { A = 110 }, VekTextAlign.Left, false);
        var shown = AddLabel(Child(element, "Text", inset), string.Empty, fontSize, ink, VekTextAlign.Left, false);
        if (multiLine)
            hint.alignment = shown.alignment = TextAnchor.UpperLeft;
        var field = element.AddComponent<InputField>();
        field.textComponent = shown;
        field.placeholder = hint;
        field.characterLimit = maxLength;
        field.caretColor = ToColor(ink);
        // Only digits and alphanumeric limit what can be typed; a multi-line field takes the
        // standard content and differs by its line type below.
        field.contentType = kind switch
        {
            VekInputKind.Digits => InputField.ContentType.IntegerNumber,
            VekInputKind.Alphanumeric => InputField.ContentType.Alphanumeric,
            _ => InputField.ContentType.Standard,
        };
        field.lineType = multiLine ? InputField.LineType.MultiLineNewline : InputField.LineType.SingleLine;
    }

    /// <summary>
    /// An element that is missing or is no input gives the same empty string as a field left blank.
    /// </summary>
    public string GetInput(string name) => Find(name)?.GetComponent<InputField>()?.text ?? string.Empty;

    public void SetText(string name, string text)
    {
        if (Find(name) is not { } element)
            return;
        // A button's text sits on its child, other elements carry their own. An input is written
        // through its field, so that GetInput reads the new text back.
        var label = element.GetComponent<Button>() is not null ? element.transform.Find("Label")?.scenoid.GetComponent<Text>() : element.GetComponent<Text>();
        if (element.GetComponent<InputField>() is { } field)
            field.text = text;
        else if (label is not null)
            label.text = text;
    }

    public void SetVisible(string name, bool visible) => Find(name)?.SetActive(visible);

    public void SetRect(string name, VekRect rect)
    {
        if (Find(name) is not { } element)
            return;
        Place((RectTransform)element.transform, rect);
        // The corner scale depends on the short side, so a new size needs it worked out again.
        if (element.GetComponent<Image>() is { } image)
            FitCorners(image, rect);
    }

    public void SetColor(string name, VekColor color)
    {
        // Looks at the element itself only: a button or input changes its face, not its label or
        // typed text.
        if (Find(name)?.GetComponent<Graphic>() is { } graphic)
            graphic.color = ToColor(color);
    }

    public void Close()
    {
        if (!IsOpen)
            return;
        _closed = true;
        OstrikObject.Destroy(_root);
    }

    /// <summary>
    /// Null for an unknown name, a destroyed element or a closed screen, which callers treat as
    /// nothing to do.
    /// </summary>
    private Scenoid? Find(string name) => IsOpen && _elements.TryGetValue(name, out var e) && OstrikObject.IsAlive(e) ? e : null;

    private Scenoid? Make(string name, string? parent, VekRect rect)
    {
        // Adding to a closed screen is ignored silently, while a missing parent or a repeated name
        // is logged.
        if (!IsOpen)
            return null;
        var holder = parent is null ? _root : Find(parent);
        // The first element of a name wins: a repeat is not created, and children naming it as
        // parent go under the first.
        if (holder is null || _elements.ContainsKey(name))
        {
            Debug.LogWarningFormat("#BUG# SDK screen {0}: element {1} {2}.", _root.name, name, holder is null ? "names a missing parent " + parent : "exists already");
            return null;
        }
        var element = Child(holder, name, rect);
        _elements[name] = element;
        return element;
    }

    private static Scenoid Child(Scenoid parent, string name, VekRect rect)
    {
        var element = Scenoid.CreateWithRect(name);
        element.layer = UILayer;
        element.transform.SetParent(parent.transform, false);
        Place((RectTransform)element.transform, rect);
        return element;
    }

    private static void Place(RectTransform t, VekRect rect)
    {
        // Stretched, the anchors span the parent and the size below is a difference from the
        // parent's; otherwise they meet in one point and it is the element's own size.
        if (rect.Stretch)
        {
            t.anchorMin = Vector2.zero;
            t.anchorMax = Vector2.one;
        }
        else
        {
            t.anchorMin = t.anchorMax = new Vector2(rect.AnchorX, rect.AnchorY);
        }
        // With a central pivot, X and Y place the element's middle: anchor 0.5, X 100 and width
        // 200 span from the parent's centre to 200 right of it.
        t.pivot = new Vector2(0.5f, 0.5f);
        t.anchoredPosition = new Vector2(rect.X, rect.Y);
        t.sizeDelta = new Vector2(rect.Width, rect.Height);
    }

    private static Image AddImage(Scenoid element, VekColor color, VekShape shape, bool raycast)
    {
        var image = element.AddComponent<Image>();
        image.color = ToColor(color);
        image.raycastTarget = raycast;
        // Other shapes get no sprite and stay plain rectangles, which FitCorners then skips.
        var sprite = shape switch
        {
            VekShape.Rounded => UIArt.Rounded(),
            VekShape.RoundedSmall => UIArt.RoundedSmall(),
            VekShape.Pill => UIArt.Pill(),
            _ => null,
        };
        if (sprite is not null)
        {
            image.sprite = sprite;
            image.type = Image.Type.Sliced;
        }
        return image;
    }

    // A shape smaller than its image's corners keeps them round instead of squashing them on the short side, and
    // a pill's ends are half circles of its short side whatever its size (a square pill is a circle).
    private static void FitCorners(Image image, VekRect rect)
    {
        // A stretched rect holds only a difference in size, so its short side is not known here.
        if (image.sprite is not { } sprite || rect.Stretch)
            return;
        // The room two opposite corners take at multiplier 1. RoundedSmall has borders of 22, so
        // 44: on a bar 30 high the multiplier is 44 / 30, about 1.47, and the corners shrink to
        // fit.
        var corners = 2f * sprite.border.x * 100f / sprite.pixelsPerUnit;
        var side = MathF.Min(rect.Width, rect.Height);
        // A pill is fitted at larger sizes too: its corners take 126, so a short side of 252 gives
        // 0.5 and doubles them. A side of zero or less keeps 1, avoiding a division by zero.
        var fit = side > 0f && (side < corners || ReferenceEquals(sprite, UIArt.Pill()));
        image.pixelsPerUnitMultiplier = fit ? corners / side : 1f;
    }

    private static Text AddLabel(Scenoid element, string text, int fontSize, VekColor color, VekTextAlign align, bool bold)
    {
        var label = element.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = ToColor(color);
        // Text never catches a press, so it reaches the button or input behind it.
        label.raycastTarget = false;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.alignment = align switch
        {
            VekTextAlign.Left => TextAnchor.MiddleLeft,
            VekTextAlign.Right => TextAnchor.MiddleRight,
            _ => TextAnchor.MiddleCenter,
        };
        return label;
    }

    private static Color ToColor(VekColor c) => new Color32(c.R, c.G, c.B, c.A);
}
