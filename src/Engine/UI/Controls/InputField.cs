namespace Engine.UI;

/// <summary>
/// A single line of editable text. A click focuses it; while focused, typed characters are inserted
/// at the caret, Backspace/Delete remove, the arrows, Home and End move the caret, and Return or a
/// click elsewhere ends the edit. The caret graphic blinks while focused. The text is shown by
/// <see cref="textComponent"/>, and <see cref="placeholder"/> while the text is empty.
/// </summary>
public partial class InputField : Selectable, IPointerClickHandler
{
    public sealed class OnChangeEvent : UIEvent<string>
    {
    }

    public sealed class SubmitEvent : UIEvent<string>
    {
    }

    private const float BlinkSeconds = 0.5f;
    private string _text = "";
    private int _caret;
    private float _blinkStart;

    public int characterLimit { get; set; }
    public Graphic? caretGraphic { get; set; }
    public OnChangeEvent onValueChanged { get; set; } = new();
    public SubmitEvent onEndEdit { get; set; } = new();
    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            PlaceCaret();
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        isFocused = true;
        _caret = _text.Length;
        PlaceCaret();
        _blinkStart = Runtime.Current.Time.unscaledTime;
        EventSystem.current?.SetSelectedGameObject(gameObject);
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        caretGraphic?.CrossFadeAlpha(0, 0, true);
        onEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) ActivateInputField();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Update()
    {
        if (!isFocused) return;
        if (EventSystem.current is { } events && events.currentSelectedGameObject != gameObject)
        {
            DeactivateInputField();
            return;
        }
        var input = Runtime.Current.Input;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            return;
        }
        Edit(input);
        bool caretOn = ((int)((Runtime.Current.Time.unscaledTime - _blinkStart) / BlinkSeconds) & 1) == 0;
        caretGraphic?.CrossFadeAlpha(caretOn ? 1 : 0, 0, true);
    }

    private void Edit(InputState input)
    {
        var edited = _text;
        int caret = _caret;
        if (input.GetKeyDown(KeyCode.Backspace) && caret > 0) edited = edited.Remove(--caret, 1);
        if (input.GetKeyDown(KeyCode.Delete) && caret < edited.Length) edited = edited.Remove(caret, 1);
        if (input.GetKeyDown(KeyCode.LeftArrow)) caret = Math.Max(0, caret - 1);
        if (input.GetKeyDown(KeyCode.RightArrow)) caret = Math.Min(edited.Length, caret + 1);
        if (input.GetKeyDown(KeyCode.Home)) caret = 0;
        if (input.GetKeyDown(KeyCode.End)) caret = edited.Length;
        foreach (char c in input.inputString)
        {
            if (char.IsControl(c)) continue;
            if (characterLimit > 0 && edited.Length >= characterLimit) break;
            edited = edited.Insert(caret++, c.ToString());
        }
        bool moved = caret != _caret;
        if (moved) _blinkStart = Runtime.Current.Time.unscaledTime;
        _caret = caret;
        SetText(edited, true);
        if (moved) PlaceCaret();
    }

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        ShowText();
        if (notify) onValueChanged.Invoke(_text);
    }
}
