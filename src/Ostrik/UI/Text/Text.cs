/*
 * Holds a label's settings and turns them into positioned glyphs through its own TextGenerator.
 * Setters of layout inputs store the value and call SetVerticesDirty; OnPopulateMesh then packs
 * the fields into a TextGenerationSettings and lets the generator refill the list behind Glyphs.
 * The preferred sizes are computed on each read by a second, static generator, so measuring a
 * label does not replace the lines of its last layout.
 */
using System;
using System.Runtime.InteropServices;

namespace Ostrik.UI;

/// <summary>
/// A text label. Chinese and Latin mix freely in one string (the default font covers both). Laid out with the
/// font's metrics when the text, size or rectangle changes; the renderer draws the laid-out glyphs.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    /// <summary>
    /// Shared by all labels and created on first use. It carries nothing from one measurement to
    /// the next, since each one decodes and breaks its text afresh.
    /// </summary>
    private static TextGenerator? s_measure;

    [SerializeField]
    private string m_Text = string.Empty;

    [SerializeField]
    private Font? m_Font;

    [SerializeField]
    private int m_FontSize = 14;

    [SerializeField]
    private FontStyle m_FontStyle;

    [SerializeField]
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;

    [SerializeField]
    private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;

    [SerializeField]
    private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;

    [SerializeField]
    private float m_LineSpacing = 1f;

    [SerializeField]
    private bool m_BestFit;

    [SerializeField]
    private int m_MinSize = 10;

    [SerializeField]
    private int m_MaxSize = 40;

    [SerializeField]
    private bool m_RichText = true;

    private readonly TextGenerator _generator = new();

    public virtual string text
    {
        get => m_Text;
        set
        {
            // Null is stored as an empty string. The ordinal comparison below then skips the
            // layout when the same text is assigned again, for instance by code that sets it every
            // frame.
            value ??= string.Empty;
            if (string.Equals(m_Text, value, StringComparison.Ordinal))
                return;
            m_Text = value;
            SetVerticesDirty();
        }
    }

    public Font font
    {
        // Falls back to the default font when none is set or the assigned one is no longer alive,
        // because TextGenerator.Populate throws on a null font.
        get => m_Font is not null && IsAlive(m_Font) ? m_Font : Font.defaultFont;
        set
        {
            m_Font = value;
            SetVerticesDirty();
        }
    }

    public int fontSize
    {
        get => m_FontSize;
        // Negative sizes become 0 before the comparison, so assigning -5 to a label of size 0
        // changes nothing.
        set => Set(ref m_FontSize, Math.Max(0, value));
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set
        {
            m_FontStyle = value;
            SetVerticesDirty();
        }
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set
        {
            m_Alignment = value;
            SetVerticesDirty();
        }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set
        {
            m_HorizontalOverflow = value;
            SetVerticesDirty();
        }
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set
        {
            m_VerticalOverflow = value;
            SetVerticesDirty();
        }
    }

    public float lineSpacing
    {
        get => m_LineSpacing;
        set
        {
            m_LineSpacing = value;
            SetVerticesDirty();
        }
    }

    public bool resizeTextForBestFit
    {
        get => m_BestFit;
        set
        {
            m_BestFit = value;
            SetVerticesDirty();
        }
    }

    public int resizeTextMinSize
    {
        get => m_MinSize;
        // Stored as given; TextGenerator.BestFit corrects the range when it uses it.
        set => Set(ref m_MinSize, value);
    }

    public int resizeTextMaxSize
    {
        get => m_MaxSize;
        set => Set(ref m_MaxSize, value);
    }

    public bool supportRichText
    {
        get => m_RichText;
        set => m_RichText = value;
    }

    /// <summary>
    /// Writes through a reference to the backing field and marks the label dirty only when the
    /// number really changes.
    /// </summary>
    private void Set(ref int field, int value)
    {
        if (field == value)
            return;
        field = value;
        SetVerticesDirty();
    }

    /// <summary>The glyphs of the last layout (local space). Valid after the frame's layout pass.</summary>
    public ReadOnlySpan<TextGlyph> Glyphs => CollectionsMarshal.AsSpan(_generator.GlyphList);

    /// <summary>
    /// This is the live generator, not a snapshot: calling Populate on it replaces the glyphs of
    /// this label.
    /// </summary>
    public TextGenerator cachedTextGenerator => _generator;

    public override Texture mainTexture => Texture2D.whiteTexture;

    /// <summary>
    /// Offsets the rectangle so that the pivot falls on the local origin: extents of 200 x 50 with
    /// a pivot of (0.5, 0.5) give a rectangle starting at (-100, -25).
    /// </summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = font,
        fontSize = m_FontSize,
        lineSpacing = m_LineSpacing,
        alignment = m_Alignment,
        horizontalOverflow = m_HorizontalOverflow,
        verticalOverflow = m_VerticalOverflow,
        resizeTextForBestFit = m_BestFit,
        resizeTextMinSize = m_MinSize,
        resizeTextMaxSize = m_MaxSize,
        color = color,
        rect = new Rect(-rectTransform.pivot.x * extents.x, -rectTransform.pivot.y * extents.y, extents.x, extents.y),
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The helper stays empty, since the output of a label is the generator's glyph list and
        // not triangles.
        vh.Clear();
        _generator.Populate(m_Text, GetGenerationSettings(rectTransform.rect.size));
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public float minWidth => 0f;

    public float preferredWidth
    {
        get
        {
            var g = s_measure ??= new TextGenerator();
            // Zero extents are enough here, because GetPreferredWidth breaks at line feeds only
            // and does not read the rectangle.
            return g.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.zero));
        }
    }

    public float flexibleWidth => -1f;

    public float minHeight => 0f;

    public float preferredHeight
    {
        get
        {
            var g = s_measure ??= new TextGenerator();
            // Wraps at the current width, so the width must be settled before this is read. The
            // height passed in is not used by the measurement.
            return g.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(rectTransform.rect.size.x, 0f)));
        }
    }

    public float flexibleHeight => -1f;

    public int layoutPriority => 0;
}
