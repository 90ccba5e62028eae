/*
 * Shows the pictures written in a label's text as Image children of the label, in two passes. When
 * the label is marked dirty while active, PlacePictures strips the link tags, finds the picture
 * markup and prepares one pooled image per picture. After the base mesh is built, AnchorPictures
 * moves those images onto their placeholder characters. The passes are tied by position: entry i
 * of m_ImagesVertexIndex and entry i of m_ImagesPool belong to the same picture.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace NV;

public partial class NvText
{
    // A size written with "%" is taken as the number before it, in units like a plain size.
    private static float SizeOf(string written) =>
        float.TryParse(written.TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && float.IsFinite(size) ? size : 0;

    /// <summary>Gives every picture of the text an image child, reused across texts; the rest are hidden.</summary>
    private void PlacePictures()
    {
        // Pictures are searched in the text without link tags, because that is what the label
        // draws and match positions become vertex numbers.
        m_OutputText = GetOutputText(_source);
        m_ImagesVertexIndex.Clear();
        foreach (Match match in s_ImageRegex.Matches(m_OutputText))
        {
            // The last vertex of the markup's first character: a match at index 5 gives 5 * 4 + 3
            // = 23, and its corner is vertex 20.
            m_ImagesVertexIndex.Add(match.Index * TextVertexView.VerticesPerCharacter + 3);
            var image = PoolEntry(m_ImagesVertexIndex.Count - 1);
            string pictureName = match.Groups[1].Value;
            // "btn|shop" makes a button with the sprite "shop" and keeps the full name for the
            // click report; a plain name is a single piece and names the sprite itself.
            var pieces = pictureName.Split('|');
            ShowAsButton(image, pieces[0] == ButtonPiece);
            // An unchanged picture keeps its sprite, while one whose load gave null is tried again
            // on the next pass.
            if (image.sprite is null || image.gameObject.name != pictureName)
            {
                image.sprite = LoadSprite(pieces[^1]);
                image.gameObject.name = pictureName;
            }
            float size = SizeOf(match.Groups[2].Value);
            image.rectTransform.sizeDelta = new Vector2(size, size);
            image.enabled = true;
        }
        for (int i = m_ImagesVertexIndex.Count; i < m_ImagesPool.Count; i++) m_ImagesPool[i].enabled = false;
    }

    private Image PoolEntry(int index)
    {
        m_ImagesPool.RemoveAll(image => !image.IsAlive);
        // An empty pool first adopts the Image children the label already has.
        if (m_ImagesPool.Count == 0)
        {
            for (int i = 0; i < transform.childCount; i++)
            {
                if (transform.GetChild(i)?.gameObject.GetComponent<Image>() is { } child) m_ImagesPool.Add(child);
            }
        }
        while (m_ImagesPool.Count <= index)
        {
            var picture = GameObject.CreateWithRect("Picture", transform);
            picture.layer = gameObject.layer;
            picture.transform.localPosition = Vector3.zero;
            picture.transform.localRotation = Quaternion.identity;
            picture.transform.localScale = Vector3.one;
            m_ImagesPool.Add(picture.AddComponent<Image>());
        }
        return m_ImagesPool[index];
    }

    private void ShowAsButton(Image image, bool isButton)
    {
        var button = image.gameObject.GetComponent<Button>();
        if (isButton)
        {
            if (button is null)
            {
                button = image.gameObject.AddComponent<Button>();
                var pictureObject = image.gameObject;
                // Added only with a new button, so reuse stacks no second listener; the name is
                // read at click time and matches the picture shown then.
                button.onClick.AddListener(() => OnButtonClickEvent?.Invoke(pictureObject.name));
            }
            if (button.targetGraphic is { } target) target.raycastTarget = true;
        }
        else if (button?.targetGraphic is { } target) target.raycastTarget = false;
    }

    // The name comes from the text, which may come from a server: the asset resolver keeps it inside the data folder.
    private Sprite? LoadSprite(string name)
    {
        if (funLoadSprite is not null) return funLoadSprite(name);
        try
        {
            return Runtime.Current.Assets?.Resolve(BuiltInPictureFolder + name + ".png", typeof(Sprite)) as Sprite;
        }
        catch (Exception failure) when (failure is InvalidDataException or ArgumentException or IOException)
        {
            Log.Error($"[NvText] {gameObject.name}: the picture '{name}' could not be loaded: {failure.Message}");
            return null;
        }
    }

    /// <summary>
    /// Puts each picture on its placeholder's bottom-left corner (the first of the character's four
    /// vertices) and collapses the placeholder to that point.
    /// </summary>
    private void AnchorPictures(VertexHelper vertexHelper)
    {
        int lastVertex = vertexHelper.currentVertCount - 1;
        for (int i = 0; i < m_ImagesVertexIndex.Count && i < m_ImagesPool.Count; i++)
        {
            int v = Math.Min(m_ImagesVertexIndex[i], lastVertex);
            // Fewer than four vertices hold no whole character to anchor to.
            if (v < 3) continue;
            var corner = default(UIVertex);
            vertexHelper.PopulateUIVertex(ref corner, v - 3);
            var image = m_ImagesPool[i];
            var size = image.rectTransform.sizeDelta;
            // Half the size is added to reach the image's centre: size 20 on a corner at (100, 0)
            // gives (110, 10) before the offsets.
            image.rectTransform.anchoredPosition = new Vector2(size.x / 2 + corner.position.x + spriteOffsetX, size.y / 2 + corner.position.y + spriteOffsetY);
            var collapsed = default(UIVertex);
            vertexHelper.PopulateUIVertex(ref collapsed, v);
            collapsed.position = corner.position;
            // Vertex v - 3 is already at the corner, so moving the other three leaves the
            // placeholder without area.
            for (int k = v - 2; k <= v; k++) vertexHelper.SetUIVertex(collapsed, k);
        }
        m_ImagesVertexIndex.Clear();
    }
}
