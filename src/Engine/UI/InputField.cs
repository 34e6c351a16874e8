/*
 * Holds an editable string with a caret and keeps a text graphic and a placeholder in step with
 * it. Selection, a click or ActivateInputField gives it focus, and OnUpdateSelected then turns the
 * frame's characters and key presses into edits. Text set from code passes through SetText and
 * typed text through Insert; both ask Accepts about each character and call Refresh before
 * listeners hear of the change. The engine's input object records which field has focus, and the
 * caret is drawn only while this one has it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vorbix.Engine.Events;

namespace Vorbix.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text box: focused by a click, fed by typed text from the input each frame, with a caret,
/// a character limit and content types (password masking, numbers).
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, IDrawAfterChildren
{
    /// <summary>
    /// Accepts narrows the input only for the two number types, Pin and Alphanumeric; Password and
    /// Pin are masked by displayText.
    /// </summary>
    public enum ContentType
    {
        Standard,
        Autocorrected,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
        Name,
        EmailAddress,
        Password,
        Pin,
        Custom,
    }

    /// <summary>
    /// A typed return ends editing in the first two modes and adds a line break in the last, but
    /// SetText keeps '\n' in both multi-line modes.
    /// </summary>
    public enum LineType
    {
        SingleLine,
        MultiLineSubmit,
        MultiLineNewline,
    }

    public sealed class OnChangeEvent : UnityEvent<string>
    {
    }

    public sealed class SubmitEvent : UnityEvent<string>
    {
    }

    private string value = "";
    /// <summary>
    /// Index between characters of the value, from 0 to its length. Code that shortens the value
    /// must pull this back too, or a later Insert or Remove would throw.
    /// </summary>
    private int caret;
    private bool focused;

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>
    /// Zero or less means no limit.
    /// </summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public char asteriskChar = '*';
    /// <summary>
    /// Stops typing, Backspace and Delete; the caret keys and assignments to text still work.
    /// </summary>
    public bool readOnly;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    public int caretWidth = 2;
    public OnChangeEvent onValueChanged = new();
    /// <summary>
    /// Raised whenever focus is given up, so by Escape, deselection and disabling as well as by
    /// Return.
    /// </summary>
    public SubmitEvent onEndEdit = new();

    public string text
    {
        get => value;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string v) => SetText(v ?? "", false);

    public bool isFocused => focused;

    /// <summary>Whether a text field of that engine is being typed into.</summary>
    internal static bool FocusedIn(EngineRuntime rt)
        => rt.Input.FocusedField is InputField f && f != null && f.focused && f.isActiveAndEnabled;

    /// <summary>
    /// Clears the engine's record only if it still names this field, so losing focus late can't
    /// wipe out a field that has since taken over.
    /// </summary>
    private void Focus(bool on)
    {
        focused = on;
        var input = EngineRuntime.Current.Input;
        if (on) input.FocusedField = this;
        else if (ReferenceEquals(input.FocusedField, this)) input.FocusedField = null;
    }

    public int caretPosition
    {
        get => caret;
        // Here the bare name is the incoming index, so the string has to be reached through this.
        set => caret = Math.Clamp(value, 0, this.value.Length);
    }

    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>
    /// Filters first and cuts to the limit afterwards, so rejected characters don't use up the
    /// limit: "a12b3" as an integer with a limit of 2 becomes "12". If the result equals the
    /// present value, nothing is refreshed or raised.
    /// </summary>
    private void SetText(string v, bool notify)
    {
        var filtered = new StringBuilder();
        foreach (var ch in v)
            if (Accepts(ch, filtered.ToString(), filtered.Length)) filtered.Append(ch);
        var s = filtered.ToString();
        if (characterLimit > 0 && s.Length > characterLimit) s = s[..characterLimit];
        if (s == value) return;
        value = s;
        caret = Math.Min(caret, value.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>
    /// Judges one character against the text so far and the position it would take. A minus passes
    /// only at position 0, and one decimal separator of either kind is allowed, so "1.5,2" is kept
    /// as "1.52".
    /// </summary>
    private bool Accepts(char ch, string current, int pos)
    {
        // Runs before the content type is looked at, so a carriage return is dropped even in
        // multi-line fields and "\r\n" set from code becomes "\n".
        if (char.IsControl(ch) && !(ch == '\n' && multiLine)) return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                return char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !current.Contains('-') && contentType == ContentType.IntegerNumber);
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !current.Contains('-')) || (ch is '.' or ',' && !current.Contains('.') && !current.Contains(','));
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch);
            default:
                return true;
        }
    }

    /// <summary>What the text component shows: the value, masked for passwords.</summary>
    public string displayText => contentType is ContentType.Password or ContentType.Pin
        ? new string(asteriskChar, value.Length)
        : value;

    /// <summary>
    /// Rich text is switched off so that typed tags show as plain characters and positions in the
    /// shown text match those in the value.
    /// </summary>
    private void Refresh()
    {
        if (textComponent != null)
        {
            textComponent!.supportRichText = false;
            textComponent.text = displayText;
        }
        if (placeholder != null) placeholder!.enabled = value.Length == 0;
    }

    protected internal override void Start() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    /// <summary>
    /// Focuses directly as well as through selection, because the object may still be selected
    /// after Return ended editing.
    /// </summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.current.currentSelectedGameObject != gameObject) EventSystem.current.SetSelectedGameObject(gameObject);
        Focus(true);
        caret = value.Length;
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Focus goes before the event is raised, so a listener that calls this method again
        // returns at once instead of raising it twice.
        Focus(false);
        onEndEdit.Invoke(value);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (!IsInteractable()) return;
        Focus(true);
        caret = value.Length;
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!focused || textComponent == null) return;
        caret = CaretFromPoint(eventData.position);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        // A field that already has focus is left alone, as activating it would throw the caret to
        // the end and lose the place chosen on pointer down.
        if (!focused) ActivateInputField();
    }

    /// <summary>The caret index nearest a screen point on the first line.</summary>
    private int CaretFromPoint(Vector2 screen)
    {
        var tc = textComponent!;
        // If the point can't be mapped onto the text's rectangle, the caret stays where it is.
        if (!UIGeometry.ScreenPointToLocal(tc.rectTransform, screen, out var local)) return caret;
        var placed = tc.PlacedLines().FirstOrDefault();
        if (placed.line is null) return 0;
        float x = local.X - placed.topLeft.X;
        var shown = displayText;
        float acc = 0;
        for (int i = 0; i < shown.Length; i++)
        {
            float a = tc.font.Advance(shown[i], tc.ResolvedFontSize);
            // Splits each character at its middle. With two characters 10 wide, x = 4 gives 0, x =
            // 6 gives 1 and x = 16 falls through to 2.
            if (x < acc + a / 2) return i;
            acc += a;
        }
        return shown.Length;
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused || !IsInteractable()) return;
        var input = EngineRuntime.Current.Input;
        var typed = input.InputString;
        // Remember what came as characters, so that the key checks below don't apply the same
        // press twice.
        bool sawBackspace = false, sawReturn = false;
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                sawBackspace = true;
                Backspace();
            }
            else if (ch is '\n' or '\r')
            {
                sawReturn = true;
                if (lineType == LineType.MultiLineNewline) Insert('\n');
                else
                {
                    // Editing is over, so the rest of this frame's characters and keys are
                    // dropped.
                    DeactivateInputField();
                    return;
                }
            }
            else Insert(ch);
        }
        // A backend that reports editing keys only as keys, not as characters, is handled the same way.
        if (!sawBackspace && input.GetKeyDown(KeyCode.Backspace)) Backspace();
        // Removes the character after the caret, so the caret index stays valid unchanged.
        if (input.GetKeyDown(KeyCode.Delete) && caret < value.Length && !readOnly)
        {
            value = value.Remove(caret, 1);
            Refresh();
            onValueChanged.Invoke(value);
        }
        if (input.GetKeyDown(KeyCode.LeftArrow)) caret = Math.Max(0, caret - 1);
        if (input.GetKeyDown(KeyCode.RightArrow)) caret = Math.Min(value.Length, caret + 1);
        if (input.GetKeyDown(KeyCode.Home)) caret = 0;
        if (input.GetKeyDown(KeyCode.End)) caret = value.Length;
        if (!sawReturn && input.GetKeyDown(KeyCode.Return) && lineType != LineType.MultiLineNewline)
        {
            DeactivateInputField();
            return;
        }
        // Ends editing without restoring the earlier text; the edits so far are kept and reported.
        if (input.GetKeyDown(KeyCode.Escape)) DeactivateInputField();
    }

    private void Backspace()
    {
        if (readOnly || caret == 0) return;
        value = value.Remove(caret - 1, 1);
        // Moved before listeners run, so they see a caret that fits the shorter text: "abc" at 2
        // becomes "ac" at 1.
        caret--;
        Refresh();
        onValueChanged.Invoke(value);
    }

    private void Insert(char ch)
    {
        if (readOnly) return;
        if (characterLimit > 0 && value.Length >= characterLimit) return;
        // The caret is the position tested, so a minus can be typed only at the very start.
        if (!Accepts(ch, value, caret)) return;
        value = value.Insert(caret, ch.ToString(CultureInfo.InvariantCulture));
        caret++;
        Refresh();
        onValueChanged.Invoke(value);
    }

    void IDrawAfterChildren.EmitAfterChildren(DrawContext ctx)
    {
        if (!focused || textComponent == null || !textComponent!.isActiveAndEnabled) return;
        // Blinks at 2 Hz on unscaled time, so it shows the same way while the game is paused.
        if ((int)(EngineRuntime.Current.Time.unscaledTime * 2) % 2 == 1) return;
        var tc = textComponent!;
        int size = tc.ResolvedFontSize;
        var shown = displayText;
        var placed = tc.PlacedLines().FirstOrDefault();
        var r = tc.rectTransform.rect;
        Vector2 topLeft = placed.line is null
            ? new Vector2(tc.alignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter ? r.center.X : r.xMin,
                tc.alignment <= TextAnchor.UpperRight ? r.yMax : tc.alignment >= TextAnchor.LowerLeft ? r.yMin + tc.LineHeight(size) : r.center.Y + tc.LineHeight(size) / 2)
            : placed.topLeft;
        // Measures the shown text, not the value, so the caret lines up with mask characters.
        float x = topLeft.X + tc.font.Measure(shown.AsSpan(0, Math.Min(caret, shown.Length)), size);
        var local = new Rect(x, topLeft.Y - tc.LineHeight(size), caretWidth, tc.LineHeight(size));
        var c = caretColor;
        c.a *= ctx.Alpha;
        Graphic.EmitQuad(ctx, tc.rectTransform, local, c, null, default);
    }
}
