using Engine;

namespace NV;

public static partial class Utilities
{
    /// <summary>An immediate-mode interface rectangle (from the top-left) as a screen rectangle (from the bottom-left) covering the same pixels.</summary>
    public static Rect GUIToScreenRect(Rect guiRect) => GUIUtility.GUIToScreenRect(guiRect);

    /// <summary>The engine's ray cast; <paramref name="hitInfo"/> holds the nearest hit, or is cleared when nothing was met.</summary>
    public static bool RaycastWithHit(Vector3 origin, Vector3 direction, ref RaycastHit hitInfo, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggerInteraction) =>
        Physics.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
}
