/*
 * Keeps editable text and the focus state that decides whether typed input reaches it. Changes
 * from the Text setter, the limit, the line type and typing all pass through SetText, which
 * cleans, cuts, displays and then reports. Focus starts in ActivateInputField, by selection or
 * click; from then on LateUpdate drains the host's text source and Apply turns the events into new
 * text. Enter in the submitting types, Escape, deselection and disabling lead to
 * DeactivateInputField, which raises OnEndEdit once per focus.
 */
using System.Globalization;
using System.Text;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Mathematics;

namespace PebbleTown.Platform.UI;

public enum LineType
{
    /// <summary>Enter ends the editing; line breaks are never entered.</summary>
    SingleLine,
    /// <summary>Several lines may be shown (wrapping); Enter ends the editing.</summary>
    MultiLineSubmit,
    /// <summary>Enter starts a new line; editing ends when something else is pressed (or Escape).</summary>
    MultiLineNewline,
}

/// <summary>
/// Text entry. A press on it focuses it (it becomes the selected object); while focused it takes
/// keyboard text from the host's <see cref="UISystem.TextInput"/> each frame, appending at the end
/// (the caret stays at the end of the text). Pressing elsewhere, Enter in the single-line types or
/// Escape ends the editing and raises onEndEdit with the text. The character limit counts UTF-16
/// units and never splits a character. The text component shows the text, the placeholder shows
/// while it is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    [SerializeField] private Text? textComponent;
    [SerializeField] private Graphic? placeholder;
    [SerializeField] private string text = "";
    [SerializeField] private int characterLimit;
    [SerializeField] private LineType lineType;
    [SerializeField] private bool readOnly;
    [SerializeField] private Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    [SerializeField] private float caretBlinkRate = 0.85f;
    [SerializeField] private UIEvent<string> onValueChanged = new();
    [SerializeField] private UIEvent<string> onEndEdit = new();

    [NonSerialized] private bool _focused;
    [NonSerialized] private readonly List<TextInputEvent> _input = new();
    [NonSerialized] private float _focusTime;

    public UIEvent<string> OnValueChanged => onValueChanged ??= new UIEvent<string>();
    public UIEvent<string> OnEndEdit => onEndEdit ??= new UIEvent<string>();

    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            ShowText();
        }
    }

    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            ShowText();
        }
    }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            // The current text goes through SetText again, so a lower limit cuts it at once and
            // reports the change.
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    public LineType LineType
    {
        get => lineType;
        set
        {
            lineType = value;
            SetText(text, notify: true);
        }
    }

    public bool MultiLine => lineType != LineType.SingleLine;

    public bool ReadOnly { get => readOnly; set => readOnly = value; }
    public Color CaretColor { get => caretColor; set => caretColor = value; }
    public float CaretBlinkRate { get => caretBlinkRate; set => caretBlinkRate = value; }

    public bool IsFocused => _focused;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        // Filtered first, since folding a two-unit line break into one shortens the text before
        // the limit counts. A result equal to the old text raises no event, as when typing past
        // the limit.
        var next = Limit(Filter(value ?? ""));
        if (next == text)
        {
            ShowText();
            return;
        }
        text = next;
        ShowText();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>
    /// The pair is replaced before the single characters so that one break gives one space:
    /// "a\r\nb" becomes "a b". The multi-line types keep breaks, all as \n.
    /// </summary>
    private string Filter(string value) =>
        lineType == LineType.SingleLine && (value.Contains('\n') || value.Contains('\r'))
            ? value.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ')
            : value.Replace("\r\n", "\n").Replace('\r', '\n');

    private string Limit(string value)
    {
        if (characterLimit <= 0 || value.Length <= characterLimit) return value;
        int cut = characterLimit;
        // Cutting between the halves of a surrogate pair would leave half a character, so the
        // whole pair goes. With limit 3, "ab" plus an emoji of two units becomes "ab".
        if (char.IsLowSurrogate(value[cut]) && cut > 0 && char.IsHighSurrogate(value[cut - 1])) cut--;
        return value[..cut];
    }

    /// <summary>Starts editing (selects the field).</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable() || readOnly) return;
        if (!_focused)
        {
            // Set before the selection below, so that a call coming back through OnSelect skips
            // this block and does not drain twice.
            _focused = true;
            _focusTime = Host.Time.UnscaledTimeSinceStart;
            // Keys typed before the field had focus are not for it.
            UISystem.For(Host).TextInput?.Drain(_input);
            _input.Clear();
        }
        if (EventSystem.For(Host).CurrentSelectedGameObject != GameObject) EventSystem.For(Host).SetSelectedGameObject(GameObject);
        ShowText();
    }

    /// <summary>Ends editing and raises onEndEdit.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event, so a listener that causes another call here is turned away by
        // the check above and OnEndEdit is not raised twice.
        _focused = false;
        ShowText();
        OnEndEdit.Invoke(text);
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

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void LateUpdate()
    {
        if (!_focused) return;
        var source = UISystem.For(Host).TextInput;
        if (source != null)
        {
            _input.Clear();
            source.Drain(_input);
            if (_input.Count > 0) Apply(_input);
            _input.Clear();
        }
        // Runs without input too, as the caret's blink depends on time.
        ShowText();
    }

    private void Apply(List<TextInputEvent> events)
    {
        var sb = new StringBuilder(text);
        bool end = false;
        foreach (var e in events)
        {
            if (end) break;
            switch (e.Kind)
            {
                case TextInputKind.Text:
                    foreach (var ch in e.Text ?? "")
                    {
                        if (ch == '\n' || ch == '\r')
                        {
                            // Breaks inside a text event count only in this type; MultiLineSubmit
                            // drops them here, although its Text setter keeps them.
                            if (lineType == LineType.MultiLineNewline) sb.Append('\n');
                            continue;
                        }
                        if (char.IsControl(ch) && ch != '\t') continue;
                        sb.Append(ch);
                    }
                    break;
                case TextInputKind.Backspace:
                    if (sb.Length > 0)
                    {
                        var current = sb.ToString();
                        var starts = StringInfo.ParseCombiningCharacters(current);
                        // Removes the last text element, not the last unit: an e followed by a
                        // combining accent is two units but one start, so both go.
                        sb.Length = starts[^1];
                    }
                    break;
                case TextInputKind.Enter:
                    if (lineType == LineType.MultiLineNewline) sb.Append('\n');
                    else end = true;
                    break;
                case TextInputKind.Escape:
                    end = true;
                    break;
            }
        }
        // One call for the batch gives at most one change event, and it comes before the ending so
        // that OnEndEdit carries the final text.
        SetText(sb.ToString(), notify: true);
        if (end) EventSystem.For(Host).SetSelectedGameObject(null);
        // Covers the case where deselecting did not already end the editing; if it did, the focus
        // check makes this do nothing.
        if (end) DeactivateInputField();
    }

    private void ShowText()
    {
        if (textComponent != null)
        {
            textComponent.Content = text;
            // The phase runs from 0 to 2 since focusing, and the caret shows in the first half. At
            // 0.85 a cycle takes 1 / 0.85, about 1.18 s, with 0.59 s on. A rate of zero or less,
            // or no host yet, keeps it steady.
            bool blinkOn = caretBlinkRate <= 0 || _gameObject?.Host == null
                || ((Host.Time.UnscaledTimeSinceStart - _focusTime) * caretBlinkRate * 2f) % 2f < 1f;
            textComponent._caretIndex = _focused && blinkOn ? text.Length : -1;
            textComponent._caretColor = caretColor;
            if (MultiLine) textComponent.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }
        if (placeholder != null) placeholder.Enabled = text.Length == 0;
    }
}
