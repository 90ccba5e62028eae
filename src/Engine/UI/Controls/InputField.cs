namespace Engine.UI;

/// <summary>
/// Editable text, on one line that scrolls sideways or on several that scroll up and down. A press
/// focuses it and places the caret; dragging or Shift with the arrows selects; while focused,
/// typed characters replace the selection, Backspace and Delete remove a whole character,
/// Ctrl (or Cmd) with A, C, X and V select all and use the system clipboard, and Return (on a
/// single line), Escape or a press elsewhere ends the edit. The caret blinks while focused and is
/// hidden otherwise. The text is shown by <see cref="textComponent"/>, and
/// <see cref="placeholder"/> while the text is empty.
/// </summary>
public partial class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, ISubmitHandler
{
    public sealed class OnChangeEvent : UIEvent<string>
    {
    }

    public sealed class SubmitEvent : UIEvent<string>
    {
    }

    public enum LineType
    {
        SingleLine,
        MultiLineNewline,
    }

    private const float BlinkSeconds = 0.5f;
    private readonly TextEditBuffer _buffer = new();
    private int _characterLimit;
    private float _blinkStart;
    private int _keysTakenFrame = -1;

    /// <summary>The most characters (user-perceived, so an emoji counts once) the field holds; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_buffer.Text, false);
        }
    }

    public InputContentType contentType { get; set; }
    public LineType lineType { get; set; }
    public bool multiLine => lineType == LineType.MultiLineNewline;
    public char asteriskChar { get; set; } = '*';
    public Graphic? caretGraphic { get; set; }
    public Color selectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.6f);
    public OnChangeEvent onValueChanged { get; set; } = new();
    public SubmitEvent onEndEdit { get; set; } = new();
    /// <summary>Raised when Return ends the edit of a single-line field.</summary>
    public SubmitEvent onSubmit { get; set; } = new();
    public bool isFocused { get; private set; }

    public string text
    {
        get => _buffer.Text;
        set => SetText(value ?? "", true);
    }

    public int caretPosition
    {
        get => _buffer.Caret;
        set
        {
            _buffer.MoveTo(value);
            ShowCaret();
        }
    }

    public int selectionAnchorPosition => _buffer.Anchor;
    public string selectedText => _buffer.SelectedText;

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable() || isFocused) return;
        isFocused = true;
        _buffer.MoveTo(_buffer.Text.Length);
        RestartBlink();
        EventSystem.current?.SetSelectedGameObject(gameObject);
        ShowCaret();
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        _buffer.MoveTo(_buffer.Caret);
        ShowCaret();
        onEndEdit.Invoke(_buffer.Text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        bool wasFocused = isFocused;
        ActivateInputField();
        bool extend = wasFocused && Runtime.Current.Input.modifiers.HasFlag(KeyModifiers.Shift);
        _buffer.MoveTo(CaretAt(eventData.position, eventData.pressEventCamera), extend);
        RestartBlink();
        ShowCaret();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    /// <summary>Enter on a field selected from the keyboard starts editing it; that Enter is not also read as ending the edit.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (isFocused) return;
        ActivateInputField();
        _keysTakenFrame = Runtime.Current.Time.frameCount;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isFocused || eventData.button != PointerEventData.InputButton.Left) return;
        _buffer.MoveTo(CaretAt(eventData.position, eventData.pressEventCamera), true);
        RestartBlink();
        ShowCaret();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>After every Update, so a field focused by a press this frame also takes this frame's typing.</summary>
    protected override void LateUpdate()
    {
        if (!isFocused) return;
        if (EventSystem.current is { } events && events.currentSelectedGameObject != gameObject)
        {
            DeactivateInputField();
            return;
        }
        var input = Runtime.Current.Input;
        if (_keysTakenFrame != Runtime.Current.Time.frameCount)
        {
            foreach (var press in input.keyPresses)
            {
                if (!HandleKey(press)) return;
            }
        }
        if (input.inputString.Length > 0 && !input.modifiers.HasFlag(KeyModifiers.Control)) Insert(input.inputString);
        Blink();
    }

    private void RestartBlink() => _blinkStart = Runtime.Current.Time.unscaledTime;

    private void Blink()
    {
        bool on = ((int)((Runtime.Current.Time.unscaledTime - _blinkStart) / BlinkSeconds) & 1) == 0;
        caretGraphic?.CrossFadeAlpha(on && !_buffer.HasSelection ? 1 : 0, 0, true);
    }

    private void SetText(string value, bool notify)
    {
        if (!multiLine) value = value.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        if (_characterLimit > 0) value = LimitCharacters(value, _characterLimit);
        if (value == _buffer.Text) return;
        _buffer.SetText(value);
        ShowText();
        if (notify) onValueChanged.Invoke(value);
    }

    private static string LimitCharacters(string value, int limit)
    {
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(value);
        return starts.Length <= limit ? value : value[..starts[limit]];
    }
}
