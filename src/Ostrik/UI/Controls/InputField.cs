/*
 * Edits a string from keyboard input while focused and mirrors it into a text component, a
 * placeholder and a blinking caret. Being selected or clicked starts an edit; Escape, Return on a
 * single line, deselection or disabling ends it. OnUpdateSelected copies the text into a scratch
 * buffer, applies the keys and typed characters, and hands the result to SetText, the one place
 * where the stored text changes. UpdateLabel and UpdateCaret then bring the visuals in line with
 * that state.
 */
using System;
using System.Text;
using Ostrik.Events;

namespace Ostrik.UI;

/// <summary>
/// An editable single- or multi-line text: press it to focus, type (characters filtered by
/// <see cref="contentType"/>), move the caret with the arrow keys, Home and End; Return ends a single-line edit,
/// Escape or a press elsewhere ends any edit (raising <see cref="onEndEdit"/>).
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    public enum ContentType
    {
        Standard = 0,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Password = 7,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineNewline = 2,
    }

    [Serializable]
    public class OnChangeEvent : OstrikEvent<string>
    {
    }

    [Serializable]
    public class SubmitEvent : OstrikEvent<string>
    {
    }

    public Text? textComponent;
    public Graphic? placeholder;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public int characterLimit;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 2;
    public OnChangeEvent onValueChanged = new();
    public SubmitEvent onEndEdit = new();

    [SerializeField]
    private string m_Text = string.Empty;

    /// <summary>
    /// Scratch copy, refilled from m_Text on each OnUpdateSelected; Insert and Contains work on it,
    /// so its content means nothing outside that call.
    /// </summary>
    private readonly StringBuilder _edit = new();
    private Image? _caret;
    private float _focusTime;

    public bool isFocused { get; private set; }

    /// <summary>
    /// Index of the character the caret stands before, from 0 to the text length. The setter
    /// doesn't check it; OnUpdateSelected clamps it before editing.
    /// </summary>
    public int caretPosition { get; set; }

    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// The limit is applied before the comparison, so with a limit of 3, assigning "abcd" over
    /// "abc" changes nothing and raises no event. Caret and label are updated before the event, so
    /// a listener sees them matching the new text. The content type isn't checked here; Accepts
    /// filters typed characters only.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value[..characterLimit];
        if (value == m_Text)
            return;
        m_Text = value;
        caretPosition = Math.Min(caretPosition, m_Text.Length);
        UpdateLabel();
        if (notify)
            onValueChanged.Invoke(m_Text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>
    /// A press can arrive both as a selection and as a click; the second call returns here and
    /// leaves the caret and blink phase alone.
    /// </summary>
    public void ActivateInputField()
    {
        if (isFocused || !IsInteractable())
            return;
        isFocused = true;
        caretPosition = m_Text.Length;
        _focusTime = Time.unscaledTime;
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!isFocused)
            return;
        // Cleared before the event, so a listener that ends the edit again returns at once and
        // onEndEdit isn't raised twice. The text is kept, also after Escape.
        isFocused = false;
        UpdateLabel();
        onEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused)
            return;
        _edit.Clear().Append(m_Text);
        var caret = Math.Clamp(caretPosition, 0, _edit.Length);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (lineType == LineType.SingleLine)
            {
                DeactivateInputField();
                return;
            }
            caret = Insert(caret, '\n');
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && caret > 0)
            _edit.Remove(--caret, 1);
        if (Input.GetKeyDown(KeyCode.Delete) && caret < _edit.Length)
            _edit.Remove(caret, 1);
        if (Input.GetKeyDown(KeyCode.LeftArrow))
            caret = Math.Max(0, caret - 1);
        if (Input.GetKeyDown(KeyCode.RightArrow))
            caret = Math.Min(_edit.Length, caret + 1);
        if (Input.GetKeyDown(KeyCode.Home))
            caret = 0;
        if (Input.GetKeyDown(KeyCode.End))
            caret = _edit.Length;
        foreach (var c in Input.inputString)
        {
            // Return and Backspace were handled as keys above; taking them from the typed string
            // too would apply them twice.
            if (c is '\b' or '\n' or '\r')
                continue;
            caret = Insert(caret, c);
        }
        // Stored before SetText, which clamps the caret to the new text, draws it and raises the
        // event; stored later, listeners would see the old position.
        caretPosition = caret;
        var edited = _edit.ToString();
        if (edited != m_Text)
            SetText(edited, true);
        // SetText does nothing when only the caret moved, so the caret is redrawn here.
        UpdateCaret();
        eventData?.Use();
    }

    /// <summary>
    /// Returns the caret after the new character, or unchanged when the limit or the content type
    /// refuses it. A limit of 0 means no limit.
    /// </summary>
    private int Insert(int caret, char c)
    {
        if (characterLimit > 0 && _edit.Length >= characterLimit)
            return caret;
        if (!Accepts(c, caret))
            return caret;
        _edit.Insert(caret, c);
        return caret + 1;
    }

    /// <summary>Whether a typed character may go in at that position for the content type.</summary>
    protected virtual bool Accepts(char c, int position) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !Contains('-')),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !Contains('-')) || (c == '.' && !Contains('.')),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c) || (c == '\n' && lineType != LineType.SingleLine),
    };

    /// <summary>
    /// Searches the buffer rather than m_Text, so it sees characters added earlier in the same
    /// frame: typing "1.2.3" into an empty decimal field at once gives "1.23".
    /// </summary>
    private bool Contains(char c)
    {
        for (var i = 0; i < _edit.Length; i++)
        {
            if (_edit[i] == c)
                return true;
        }
        return false;
    }

    private void UpdateLabel()
    {
        // The mask has one asterisk per character, so a caret index is valid in both strings.
        if (textComponent is not null)
            textComponent.text = contentType == ContentType.Password ? new string('*', m_Text.Length) : m_Text;
        if (placeholder is not null)
            placeholder.enabled = m_Text.Length == 0;
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (textComponent is null)
            return;
        // The caret is made on first focus, reused afterwards, and made again if it was destroyed.
        // It takes no raycasts, so it can't catch presses meant for the field.
        if (_caret is null || !IsAlive(_caret))
        {
            if (!isFocused)
                return;
            var s = Scenoid.CreateWithRect("Caret");
            s.layer = textComponent.scenoid.layer;
            s.transform.SetParent(textComponent.transform, false);
            _caret = s.AddComponent<Image>();
            _caret.raycastTarget = false;
        }
        // Counts half periods since focus and shows the caret in the even ones, so it starts
        // visible. At a rate of 0.85 each lasts 1 / 1.7, about 0.59 seconds; a rate of zero or
        // less keeps it steadily on.
        var blinkOn = caretBlinkRate <= 0f || ((int)((Time.unscaledTime - _focusTime) * caretBlinkRate * 2f) & 1) == 0;
        _caret.enabled = isFocused && blinkOn;
        if (!isFocused)
            return;
        var shown = textComponent.text;
        var font = textComponent.font;
        var x = 0f;
        // Sums advances of the text as displayed, so a password caret is placed by the width of
        // its asterisks.
        for (var i = 0; i < Math.Min(caretPosition, shown.Length); i++)
            x += font.GetAdvance(shown[i], textComponent.fontSize);
        var rt = _caret.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(caretWidth, textComponent.fontSize);
        rt.anchoredPosition = new Vector2(x, 0f);
        _caret.color = caretColor;
    }

    /// <summary>
    /// The blink depends on time alone, so it is refreshed each frame, not just on edits.
    /// </summary>
    protected override void LateUpdate()
    {
        if (isFocused)
            UpdateCaret();
    }
}
