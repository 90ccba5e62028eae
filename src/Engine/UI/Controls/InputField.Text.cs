namespace Engine.UI;

public partial class InputField
{
    private Text? _textComponent;
    private Graphic? _placeholder;

    /// <summary>The label that shows the text as typed; markup in it is shown as typed, not read.</summary>
    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            ShowText();
        }
    }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            ShowText();
        }
    }

    protected override void Start()
    {
        base.Start();
        ShowText();
    }

    private void ShowText()
    {
        if (_placeholder is not null) _placeholder.enabled = _text.Length == 0;
        if (_textComponent is null) return;
        _textComponent.supportRichText = false;
        _textComponent.text = _text;
        PlaceCaret();
    }

    /// <summary>
    /// Puts the caret graphic, a child of the text component, at the pen position before the
    /// character at the caret (after the last one at the end), centred on that character's line.
    /// </summary>
    private void PlaceCaret()
    {
        if (_textComponent is null || caretGraphic is null) return;
        var layout = _textComponent.layout;
        var rect = _textComponent.rectTransform.rect;
        float x, lineMiddle;
        if (layout.Lines.Count == 0)
        {
            x = 0;
            lineMiddle = rect.height / 2;
        }
        else
        {
            int unit = Math.Min(_caret, _text.Length - 1);
            var quad = unit < 0 ? default : layout.Quads[unit];
            var line = layout.Lines[quad.Line >= 0 ? quad.Line : layout.Lines.Count - 1];
            x = _caret < _text.Length || unit < 0 ? quad.Position.X : quad.Position.Right;
            lineMiddle = (line.Top + line.Bottom) / 2;
        }
        var caret = caretGraphic.rectTransform;
        caret.anchorMin = caret.anchorMax = new Vector2(0, 1);
        caret.anchoredPosition = new Vector2(x, -lineMiddle);
    }
}
