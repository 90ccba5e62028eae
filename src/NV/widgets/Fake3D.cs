using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// A parallax row in a horizontal scroll view: each element is shifted by how much larger than
/// 1 its x scale is, times how far the view is scrolled from its middle.
/// </summary>
public sealed class Fake3D : Behaviour
{
    public ScrollRect? scrollRect;
    public RectTransform[] rectTransforms = [];
    public bool follow;
    public float originX;
    public float curX;
    public float width;

    public void FollowRightNow()
    {
        width = ((RectTransform)transform).rect.width;
        Shift();
    }

    protected override void Start()
    {
        originX = transform.localPosition.x;
        width = ((RectTransform)transform).rect.width;
    }

    protected override void Update()
    {
        if (follow) Shift();
    }

    private void Shift()
    {
        if (scrollRect is null) return;
        curX = transform.localPosition.x;
        float fromMiddle = 0.5f - scrollRect.horizontalNormalizedPosition;
        foreach (var element in rectTransforms)
        {
            if (element is null) continue;
            var p = element.localPosition;
            element.localPosition = new Vector3(width * (element.localScale.x - 1) * fromMiddle, p.y, p.z);
        }
    }
}
