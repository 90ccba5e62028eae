using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Clicks on the links of the rich-text label beside it. With <see cref="onClickAction"/> set the
/// link's identifier goes there; otherwise an identifier "openUrl__@@__address" opens an http or
/// https address in the browser and "copy__@@__text" puts the text on the clipboard. With a
/// <see cref="hoverColor"/> that is not fully transparent, the link under the pointer is drawn in it.
/// </summary>
public class TMPLink : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IMeshModifier
{
    private const string Separator = "__@@__";

    private bool _pointerInside;
    private Camera? _eventCamera;
    private int _hovered = -1;

    public Action<string>? onClickAction { get; set; }
    public Color hoverColor { get; set; } = Color.clear;

    public void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        _eventCamera = eventData.enterEventCamera;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Hover(-1);
    }

    // Each character of the label has four vertices at four times its source index.
    public void ModifyMesh(VertexHelper vertexHelper)
    {
        if (_hovered < 0 || GetComponent<RichText>() is not { } label || _hovered >= label.textInfo.linkCount) return;
        var link = label.textInfo.linkInfo[_hovered];
        var characters = label.textInfo.characterInfo;
        Color32 tint = hoverColor;
        var vertex = default(UIVertex);
        for (int i = link.linkTextfirstCharacterIndex; i < link.linkTextfirstCharacterIndex + link.linkTextLength && i < characters.Count; i++)
        {
            for (int v = characters[i].index * 4; v < characters[i].index * 4 + 4 && v < vertexHelper.currentVertCount; v++)
            {
                vertexHelper.PopulateUIVertex(ref vertex, v);
                vertex.color = new Color32(tint.r, tint.g, tint.b, vertex.color.a);
                vertexHelper.SetUIVertex(vertex, v);
            }
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<RichText>() is not { } label) return;
        int index = label.FindIntersectingLink(eventData.position, eventData.pressEventCamera);
        if (index < 0) return;
        string id = label.textInfo.linkInfo[index].linkId;
        Log.Info($"[TMPLink] {gameObject.name}: link '{id}' clicked");
        if (onClickAction is not null)
        {
            onClickAction(id);
            return;
        }
        Follow(id);
    }

    protected override void Update()
    {
        if (!_pointerInside || hoverColor.a <= 0 || GetComponent<RichText>() is not { } label) return;
        var pointer = Input.mousePosition;
        Hover(label.FindIntersectingLink(new Vector2(pointer.x, pointer.y), _eventCamera));
    }

    private void Hover(int link)
    {
        if (link == _hovered) return;
        _hovered = link;
        GetComponent<RichText>()?.SetVerticesDirty();
    }

    // The address comes from text a script or a server wrote, so only the engine's http(s) opener may act on it.
    private static void Follow(string id)
    {
        if (id.Length == 0) return;
        var pieces = id.Split(Separator, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2) return;
        switch (pieces[0])
        {
            case "openUrl": Application.OpenURL(pieces[1]); break;
            case "copy": Runtime.Current.Clipboard.SetText(pieces[1]); break;
        }
    }
}
