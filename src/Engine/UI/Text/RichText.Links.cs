namespace Engine.UI;

public partial class RichText
{
    /// <summary>
    /// The index in <see cref="RichTextInfo.linkInfo"/> of the link under a screen point, or -1.
    /// <paramref name="camera"/> is the camera of a canvas drawn by one (null for overlay canvases).
    /// </summary>
    public int FindIntersectingLink(Vector2 screenPoint, Camera? camera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, camera, out var local)) return -1;
        var links = textInfo.linkInfo;
        for (int i = 0; i < links.Count; i++)
        {
            if (links[i].Contains(local)) return i;
        }
        return -1;
    }
}
