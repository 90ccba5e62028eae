using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// A plain label whose text may hold pictures, picture buttons and links as markup:
/// <c>&lt;quad name=... size=... width=... /&gt;</c> shows a picture (a name starting "btn|" makes it a
/// button reported to <see cref="OnButtonClickEvent"/>), <c>&lt;a href=target&gt;text&lt;/a&gt;</c> draws the
/// text and reports clicks on it to <see cref="onHrefClick"/> with the target. <see cref="text"/> is
/// the text with its markup; the label draws it without the link tags.
/// </summary>
public partial class NvText : Text, IPointerClickHandler
{
    private const string ButtonPiece = "btn";
    private const string BuiltInPictureFolder = "Assets/Resources/";

    private static readonly Regex s_ImageRegex = new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) />", RegexOptions.Singleline);
    private static readonly Regex s_HrefRegex = new(@"<a href=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline);
    private static readonly StringBuilder s_TextBuilder = new();

    private readonly List<Image> m_ImagesPool = new();
    private readonly List<int> m_ImagesVertexIndex = new();
    private readonly List<HrefInfo> m_HrefInfos = new();
    private readonly HrefClickEvent m_OnHrefClick = new();
    private string _source = "";
    private string? m_OutputText;

    public float spriteOffsetX;
    public float spriteOffsetY;
    public Action<string>? OnButtonClickEvent;
    public Func<string, Sprite?>? funLoadSprite;

    public sealed class HrefClickEvent : UIEvent<string>
    {
    }

    public HrefClickEvent onHrefClick => m_OnHrefClick;

    /// <summary>The links of the current text, with their clickable boxes after the last mesh build.</summary>
    public IReadOnlyList<HrefInfo> hrefInfos => m_HrefInfos;

    public override string text
    {
        get => _source;
        set
        {
            _source = value ?? "";
            base.text = GetOutputText(_source);
            SetVerticesDirty();
        }
    }

    public void SetText(string text) => this.text = text;

    public Vector2 GetTextSize(string targetText)
    {
        string shown = _source;
        bool measureOther = targetText.Length > 0 && targetText != shown;
        if (measureOther) text = targetText;
        var size = new Vector2(MathF.Min(rectTransform.rect.width, preferredWidth), preferredHeight);
        if (measureOther) text = shown;
        return size;
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        if (isActiveAndEnabled) PlacePictures();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local);
        foreach (var link in m_HrefInfos)
        {
            if (!link.boxes.Any(box => box.Contains(local))) continue;
            m_OnHrefClick.Invoke(link.name);
            return;
        }
    }

    /// <summary>The text without link tags; records each link's first and last vertex (four per character).</summary>
    protected virtual string GetOutputText(string outputText)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        int last = 0;
        foreach (Match match in s_HrefRegex.Matches(outputText))
        {
            s_TextBuilder.Append(outputText, last, match.Index - last);
            string linkText = match.Groups[2].Value;
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = s_TextBuilder.Length * TextVertexView.VerticesPerCharacter,
                endIndex = (s_TextBuilder.Length + linkText.Length) * TextVertexView.VerticesPerCharacter - 1,
                name = match.Groups[1].Value,
            });
            s_TextBuilder.Append(linkText);
            last = match.Index + match.Length;
        }
        s_TextBuilder.Append(outputText, last, outputText.Length - last);
        return s_TextBuilder.ToString();
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        base.OnPopulateMesh(vertexHelper);
        AnchorPictures(vertexHelper);
        MeasureLinks(vertexHelper);
    }
}
