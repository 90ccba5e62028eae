using Engine;
using Engine.UI;

namespace NV;

/// <summary>An image whose clickable area is the 2D polygon on its own object; pointer events outside the outline pass to what lies behind.</summary>
public class NvIrregularImage : Image
{
    private PolygonCollider2D? _polygon;

    private PolygonCollider2D? polygon => _polygon ??= GetComponent<PolygonCollider2D>();

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (polygon is not { } outline) return false;
        var world = eventCamera is null ? new Vector3(screenPoint.x, screenPoint.y, 0) : eventCamera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0));
        return outline.OverlapPoint(new Vector2(world.x, world.y));
    }
}
