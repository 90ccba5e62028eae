/*
 * Shows the buffer's text in the label and converts between text indices, caret stops and
 * positions on the screen. ShowText pushes the text and label settings, then calls ShowCaret,
 * which measures the stops from the label's layout, scrolls, places the caret and redraws the
 * selection. Pointer presses and the up and down arrows go the other way, through NearestStop,
 * back to a text index. Layout space runs right and down from the label's top left corner, while
 * rect transforms count y upwards, hence the sign changes.
 */
using Engine.Text;

namespace Engine.UI;

public partial class InputField
{
    private Text? _textComponent;
    private Graphic? _placeholder;
    private InputSelectionGraphic? _selection;
    /// <summary>
    /// The label's position when it was assigned. Scrolling is applied as an offset from it, so
    /// repeated calls to ScrollIntoView do not add up.
    /// </summary>
    private Vector2 _textHome;
    private Vector2 _scroll;

    /// <summary>
    /// The label that shows the text as typed (markup in it is shown, not read). It scrolls inside
    /// its parent, which should mask it: sideways on a single line, up and down on several.
    /// </summary>
    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            _scroll = Vector2.zero;
            if (value is not null) _textHome = value.rectTransform.anchoredPosition;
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

    /// <summary>
    /// A password shows one mark per character rather than per UTF-16 unit, so an emoji gives a
    /// single asterisk. ShownIndex must count the same way, or the caret would drift from the
    /// marks.
    /// </summary>
    private string Shown => contentType == InputContentType.Password ? new string(asteriskChar, _buffer.Length) : _buffer.Text;

    /// <summary>Where text index <paramref name="index"/> falls in the shown text.</summary>
    private int ShownIndex(int index) => contentType == InputContentType.Password ? _buffer.CharactersBefore(index) : index;

    private void ShowText()
    {
        if (_placeholder is not null) _placeholder.enabled = _buffer.Text.Length == 0;
        if (_textComponent is null) return;
        _textComponent.supportRichText = false;
        _textComponent.horizontalOverflow = multiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        _textComponent.verticalOverflow = VerticalWrapMode.Overflow;
        _textComponent.text = Shown;
        ShowCaret();
    }

    /// <summary>Places the caret, scrolls it into view and draws the selection.</summary>
    private void ShowCaret()
    {
        if (_textComponent is null) return;
        var carets = CaretStops();
        // Stops are numbered by character, not by text index, so the caret is first turned into
        // the count of characters before it.
        var (x, line) = carets[_buffer.CharactersBefore(_buffer.Caret)];
        var (top, bottom) = LineSpan(line);
        ScrollIntoView(x, top, bottom);
        if (caretGraphic is not null)
        {
            var caret = caretGraphic.rectTransform;
            caret.anchorMin = caret.anchorMax = new Vector2(0, 1);
            // The anchor is the parent's top left corner and y points up, so a line from 10 to 30
            // puts the caret at -20.
            caret.anchoredPosition = new Vector2(x, -(top + bottom) / 2);
            // Only hiding is done here; while the field is focused, Blink sets the alpha.
            if (!isFocused) caretGraphic.CrossFadeAlpha(0, 0, true);
        }
        DrawSelection(carets);
    }

    /// <summary>The caret's x and line (in layout space) before each character, and after the last.</summary>
    private (float X, int Line)[] CaretStops()
    {
        var layout = _textComponent!.layout;
        string shown = _textComponent.text;
        var boundaries = _buffer.Boundaries;
        var stops = new (float, int)[boundaries.Count];
        var rtl = CaretDirections.RightToLeft(shown);
        for (int k = 0; k < boundaries.Count; k++)
        {
            int at = ShownIndex(boundaries[k]);
            int before = k > 0 ? ShownIndex(boundaries[k - 1]) : -1;
            stops[k] = CaretDirections.Stop(layout, rtl, shown.Length, before, at, EmptyLineX());
        }
        return stops;
    }

    /// <summary>
    /// With no glyph to stand at, the caret goes where the alignment would start a line: for a
    /// width of 200, the remainders 0, 1 and 2 give 0, 100 and 200.
    /// </summary>
    private float EmptyLineX()
    {
        var width = _textComponent!.rectTransform.rect.width;
        return ((int)_textComponent.alignment % 3) switch { 0 => 0, 1 => width / 2, _ => width };
    }

    /// <summary>
    /// A text with no lines still needs a caret height, so a font size of 20 gives 0 to 24. A line
    /// past the end is treated as the last one.
    /// </summary>
    private (float Top, float Bottom) LineSpan(int line)
    {
        var lines = _textComponent!.layout.Lines;
        if (lines.Count == 0 || line < 0) return (0, _textComponent.fontSize * 1.2f);
        var info = lines[Math.Min(line, lines.Count - 1)];
        return (info.Top, info.Bottom);
    }

    /// <summary>Moves the label inside its parent so the caret shows, never further than the text goes.</summary>
    private void ScrollIntoView(float x, float top, float bottom)
    {
        var text = _textComponent!;
        var view = (text.rectTransform.parent as RectTransform ?? (RectTransform)transform).rect.size;
        var layout = text.layout;
        const float CaretRoom = 2;
        if (multiLine)
        {
            // Clamping first pulls the view back after text was removed. For a layout 300 high in
            // a view of 100, most is 200; at scroll 100, a caret line from 250 to 270 moves it to
            // 170.
            float most = Math.Max(0, layout.Height - view.y);
            float y = Math.Clamp(_scroll.y, 0, most);
            if (top < y) y = top;
            if (bottom > y + view.y) y = bottom - view.y;
            _scroll = new Vector2(0, Math.Max(0, y));
        }
        else
        {
            // The extra room keeps a caret at the very end visible: text 150 wide in a view of 100
            // can scroll to 52, not 50.
            float most = Math.Max(0, layout.Width + CaretRoom - view.x);
            float scrollX = Math.Clamp(_scroll.x, 0, most);
            if (x < scrollX) scrollX = x;
            if (x + CaretRoom > scrollX + view.x) scrollX = x + CaretRoom - view.x;
            _scroll = new Vector2(Math.Max(0, scrollX), 0);
        }
        // Scrolling right moves the label left, and scrolling down moves it up.
        text.rectTransform.anchoredPosition = _textHome + new Vector2(-_scroll.x, _scroll.y);
    }

    private void DrawSelection((float X, int Line)[] carets)
    {
        if (_textComponent is null) return;
        // The highlight is created at the first selection. Once it exists, the method runs on even
        // with nothing selected, so that an empty list clears it.
        if (_selection is null)
        {
            if (!isFocused || !_buffer.HasSelection) return;
            _selection = InputSelectionGraphic.Create(_textComponent);
        }
        _selection.color = selectionColor;
        var spans = new List<Rect>();
        if (isFocused && _buffer.HasSelection)
        {
            int first = _buffer.CharactersBefore(_buffer.SelectionStart), last = _buffer.CharactersBefore(_buffer.SelectionEnd);
            var rows = new SortedDictionary<int, (float Min, float Max)>();
            // Includes the stop after the last selected character, which gives the right-hand edge
            // in left-to-right text. Taking the least and greatest x per line also works where
            // stops run right to left: 30, 20, 10 gives a rectangle at 10, 20 wide.
            for (int k = first; k <= last; k++)
            {
                var (x, line) = carets[k];
                rows[line] = rows.TryGetValue(line, out var row) ? (Math.Min(row.Min, x), Math.Max(row.Max, x)) : (x, x);
            }
            foreach (var (line, row) in rows)
            {
                var (top, bottom) = LineSpan(line);
                spans.Add(new Rect(row.Min, top, row.Max - row.Min, bottom - top));
            }
        }
        _selection.SetSpans(spans);
    }

    /// <summary>The caret position nearest a screen point.</summary>
    private int CaretAt(Vector2 screenPoint, Camera? camera)
    {
        if (_textComponent is null) return _buffer.Text.Length;
        var rect = _textComponent.rectTransform;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local);
        var bounds = rect.rect;
        // Changes a point measured from the pivot with y up into layout space, from the top left
        // corner with y down.
        return NearestStop(local.x - bounds.xMin, bounds.yMax - local.y);
    }

    /// <summary>The caret position on the line above (negative) or below, nearest the caret's x.</summary>
    private int CaretOnNextLine(int direction)
    {
        if (_textComponent is null) return _buffer.Caret;
        var (x, line) = CaretStops()[_buffer.CharactersBefore(_buffer.Caret)];
        int target = line + direction;
        // Up from the first line goes to the start of the text, and down from the last line to its
        // end.
        if (target < 0) return 0;
        if (target >= _textComponent.layout.Lines.Count) return _buffer.Text.Length;
        var (top, bottom) = LineSpan(target);
        return NearestStop(x, (top + bottom) / 2);
    }

    private int NearestStop(float x, float y)
    {
        var stops = CaretStops();
        var lines = _textComponent!.layout.Lines;
        int line = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            // Keeps the last line whose top is at or above the point, so a point above the text
            // picks the first line and one below it the last.
            if (y >= lines[i].Top) line = i;
        }
        int best = stops.Length - 1;
        float bestDistance = float.MaxValue;
        for (int k = 0; k < stops.Length; k++)
        {
            if (stops[k].Line != line && lines.Count > 0) continue;
            float distance = Math.Abs(stops[k].X - x);
            // On a tie the earlier stop wins. If no stop lies on the line, best stays at the end
            // of the text.
            if (distance >= bestDistance) continue;
            bestDistance = distance;
            best = k;
        }
        return _buffer.Boundaries[best];
    }
}
