/*
 * Holds an editable string with its caret and focus, and mirrors it into a Text label and a
 * placeholder. ActivateInputField starts a session and registers it with UIEventSystem,
 * ProcessEditing then applies a frame's keys, and EndEdit closes the session and raises the end
 * events. Text set from code is filtered as a whole by SetText, while typed characters pass one at
 * a time through Insert; both use IsValid. Changes update the label before onValueChanged runs, so
 * listeners see matching state.
 */
namespace Quarnis.Platform;

/// <summary>
/// A line of text the player types into. A click (or Enter / gamepad A while selected) starts
/// editing; Enter or a click elsewhere ends it and reports the text through
/// <see cref="onEndEdit"/>; Escape ends it and puts back the text it had before.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    [Serializable]
    public class OnChangeEvent : UIEvent<string> { }

    [Serializable]
    public class SubmitEvent : UIEvent<string> { }

    string textField = "";
    Text? textComponentField;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int characterLimit;
    public ContentType contentType;
    public LineType lineType;
    public bool readOnly;
    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float caretBlinkRate = 0.85f;
    public float caretWidth = 2f;
    public Color caretColor = new(0.95f, 0.95f, 0.95f, 1f);

    public OnChangeEvent onValueChanged = new();
    /// <summary>Editing ended (Enter, a click elsewhere, Tab, Escape), with the final text.</summary>
    public SubmitEvent onEndEdit = new();
    /// <summary>Editing ended with Enter.</summary>
    public SubmitEvent onSubmit = new();

    /// <summary>
    /// Index into textField in UTF-16 units, from 0 to its length; typed text goes in before the
    /// character at this index.
    /// </summary>
    [NonSerialized] int caret;
    /// <summary>
    /// Copy of the text taken when editing starts, put back on cancel.
    /// </summary>
    [NonSerialized] string originalText = "";
    [NonSerialized] bool focused;
    [NonSerialized] float blinkStart;

    /// <summary>When the caret last moved (unscaled time): it blinks from there.</summary>
    public float caretBlinkStart
    {
        get => blinkStart;
        internal set => blinkStart = value;
    }

    public Text? textComponent
    {
        get => textComponentField;
        set
        {
            // Releases the old label only if this field still owns it, since another field may
            // have claimed it since. UpdateLabel then claims the new one.
            if (textComponentField is { } old && ReferenceEquals(old.owningField, this)) old.owningField = null;
            textComponentField = value;
            UpdateLabel();
        }
    }

    public string text
    {
        get => textField;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool isFocused => focused;

    public int caretPosition
    {
        get => caret;
        // Out-of-range values are clamped, which lets the arrow keys step past either end. The
        // blink restarts from this moment.
        set { caret = Math.Clamp(value, 0, textField.Length); caretBlinkStart = Time.unscaledTime; }
    }

    bool masked => contentType is ContentType.Password or ContentType.Pin;

    void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        // Standard and Autocorrected text skips the filter and is kept as given.
        if (contentType != ContentType.Standard && contentType != ContentType.Autocorrected)
        {
            var sb = new System.Text.StringBuilder(value.Length);
            foreach (char c in value)
            {
                // Checks against what has been kept so far, not the raw input: as DecimalNumber,
                // "1-2.3.4" becomes "12.34", losing the minus that is not first and the second
                // point.
                if (IsValid(c, sb.Length, sb)) sb.Append(c);
            }
            value = sb.ToString();
        }
        // Cut after filtering, so dropped characters do not count toward the limit.
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Equal text raises no event, but the label is still rewritten in case it was changed
        // elsewhere.
        if (value == textField) { UpdateLabel(); return; }
        textField = value;
        caret = Math.Min(caret, textField.Length);
        UpdateLabel();
        if (sendCallback) onValueChanged.Invoke(textField);
    }

    void UpdateLabel()
    {
        if (textComponentField is { } t)
        {
            t.owningField = this;
            // One asterisk per UTF-16 unit keeps the label as long as the text, so caret indexes
            // fit both.
            t.text = masked ? new string('*', textField.Length) : textField;
        }
        // Hides through visibility, which multiplies into the drawn alpha, so the placeholder's
        // own colour is untouched.
        if (placeholder is not null) placeholder.visibility = textField.Length == 0 ? 1f : 0f;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        UpdateLabel();
    }

    internal override void EngineDisable()
    {
        // Disabling during editing keeps the text and raises onEndEdit, but not onSubmit.
        if (focused) EndEdit(cancelled: false, submitted: false);
        base.EngineDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData) => ActivateInputField();

    /// <summary>Starts editing with the caret at the end.</summary>
    public void ActivateInputField()
    {
        // A click while already editing must not get further, or it would overwrite originalText
        // and move the caret to the end.
        if (focused || !IsInteractable()) return;
        focused = true;
        originalText = textField;
        caret = textField.Length;
        caretBlinkStart = Time.unscaledTime;
        UIEventSystem.BeginEditing(this);
    }

    /// <summary>Ends editing, keeping the text.</summary>
    public void DeactivateInputField()
    {
        if (focused) EndEdit(cancelled: false, submitted: false);
    }

    /// <summary>
    /// Raises onValueChanged first if cancelling changed the text, then onEndEdit in all cases,
    /// then onSubmit for Enter.
    /// </summary>
    internal void EndEdit(bool cancelled, bool submitted)
    {
        if (!focused) return;
        // Cleared before any event is raised, so a listener that deactivates the field again
        // returns at the check above.
        focused = false;
        UIEventSystem.EndEditing(this);
        if (cancelled && textField != originalText)
        {
            textField = originalText;
            caret = textField.Length;
            UpdateLabel();
            onValueChanged.Invoke(textField);
        }
        onEndEdit.Invoke(textField);
        if (submitted) onSubmit.Invoke(textField);
    }

    /// <summary>This frame's typing and editing keys; run by the event system while focused.</summary>
    internal void ProcessEditing()
    {
        if (!focused) return;
        if (!IsInteractable()) { EndEdit(false, false); return; }
        string typed = Input.inputString;
        // Focus is checked again for each character because an edit raises onValueChanged, and a
        // listener may end the editing.
        for (int i = 0; i < typed.Length && focused; i++)
        {
            char c = typed[i];
            // Backspace and Enter arrive as characters in the typed string. Other control
            // characters, and 127, are dropped.
            if (c == '\b') Backspace();
            else if (c is '\n' or '\r')
            {
                // The other line types submit on Enter, and the rest of this frame's input is
                // discarded.
                if (lineType == LineType.MultiLineNewline) Insert('\n');
                else { EndEdit(false, true); return; }
            }
            else if (c >= ' ' && c != (char)127) Insert(c);
        }
        // Runs after the typed characters, so those from the same frame are undone too.
        if (Input.GetKeyDown(KeyCode.Escape)) { EndEdit(true, false); return; }
        if (Input.GetKeyDown(KeyCode.Delete) && !readOnly && caret < textField.Length)
        {
            // Characters outside the basic plane, such as most emoji, take two UTF-16 units;
            // removing both avoids leaving half a pair. The arrow keys and Backspace step the same
            // way.
            int n = caret + 1 < textField.Length && char.IsSurrogatePair(textField[caret], textField[caret + 1]) ? 2 : 1;
            Replace(textField.Remove(caret, n));
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) caretPosition = caret - (caret >= 2 && char.IsSurrogatePair(textField[caret - 2], textField[caret - 1]) ? 2 : 1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) caretPosition = caret + (caret + 1 < textField.Length && char.IsSurrogatePair(textField[caret], textField[caret + 1]) ? 2 : 1);
        if (Input.GetKeyDown(KeyCode.Home)) caretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End)) caretPosition = textField.Length;
    }

    void Backspace()
    {
        if (readOnly || caret == 0) return;
        int n = caret >= 2 && char.IsSurrogatePair(textField[caret - 2], textField[caret - 1]) ? 2 : 1;
        // Moved first, because removal starts at the new caret: for "a" plus an emoji with the
        // caret at 3, n is 2, the caret becomes 1 and "a" remains.
        caret -= n;
        Replace(textField.Remove(caret, n));
    }

    void Insert(char c)
    {
        if (readOnly) return;
        if (characterLimit > 0 && textField.Length >= characterLimit) return;
        // With no builder, the check is made against the current text at the caret.
        if (!IsValid(c, caret, null)) return;
        string next = textField.Insert(caret, c.ToString());
        // Advanced before Replace, so listeners find the caret after the new character.
        caret++;
        Replace(next);
    }

    /// <summary>
    /// Stores the text without filtering or comparing; callers have already checked it and placed
    /// the caret.
    /// </summary>
    void Replace(string next)
    {
        textField = next;
        caret = Math.Clamp(caret, 0, textField.Length);
        caretBlinkStart = Time.unscaledTime;
        UpdateLabel();
        onValueChanged.Invoke(textField);
    }

    /// <summary>Whether a character may go in at a position, by content type.</summary>
    bool IsValid(char c, int pos, System.Text.StringBuilder? building)
    {
        string current = building?.ToString() ?? textField;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                // A minus is accepted only at the front and only once: typing one at the start of
                // "-5" is refused.
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !current.StartsWith('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !current.StartsWith('-')) || (c == '.' && !current.Contains('.'));
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentType.Name:
                if (char.IsLetter(c)) return true;
                // A space must follow a character other than a space, so "A  B" set from code
                // becomes "A B".
                if (c == ' ') return pos > 0 && current[pos - 1] != ' ';
                return c is '\'' or '-';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c)) return true;
                if (c == '@') return !current.Contains('@');
                return "!#$%&'*+-/=?^_`{|}~.".Contains(c);
            default:
                // Password shares this rule with the standard types: anything from space upward,
                // plus newline.
                return c >= ' ' || c == '\n';
        }
    }
}
