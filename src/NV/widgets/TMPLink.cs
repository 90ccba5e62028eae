using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Clicks on the links of the rich-text label beside it. With <see cref="onClickAction"/> set the
/// link's identifier goes there; otherwise an identifier "openUrl__@@__address" opens an http or
/// https address in the browser and "copy__@@__text" puts the text on the clipboard.
/// </summary>
public class TMPLink : Behaviour, IPointerClickHandler
{
    private const string Separator = "__@@__";

    public Action<string>? onClickAction { get; set; }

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
