/*
 * Sets layout, placement, rotation, order, parent and active state of a scene object in single
 * calls. Overloads taking plain numbers build a vector with GetVector2 or GetVector3, which also
 * keep it in a static field, and pass it to the vector overload that does the assignment. Anchors,
 * offsets, size and pivot go through the private Rect helper, which insists on a RectTransform;
 * the remaining setters use go.transform or the object directly. ExtendComponent forwards its
 * calls to the vector overloads, so a change to one of them affects both classes.
 */
using Engine;

namespace NV;

/// <summary>Shortcuts that scripts call on a scene object with plain numbers, so that they need not build vectors.</summary>
public static class ExtendGameObject
{
    /// <summary>
    /// Last pair built by GetVector2, for any object; each number overload replaces it, and calls
    /// arriving through ExtendComponent do not, since they bring their own vector.
    /// </summary>
    public static Vector2 vector2;
    public static Vector3 vector3;

    public static Vector2 GetVector2(float x, float y)
    {
        vector2 = new Vector2(x, y);
        return vector2;
    }

    public static Vector3 GetVector3(float x, float y, float z)
    {
        vector3 = new Vector3(x, y, z);
        return vector3;
    }

    /// <summary>
    /// For 10 and 20, vector2 becomes (10, 20) first, and the returned vector then goes to the
    /// overload below.
    /// </summary>
    public static void SetAnchoredPosition(GameObject go, float x, float y) => SetAnchoredPosition(go, GetVector2(x, y));
    /// <summary>
    /// Rect runs before the assignment, so an object without a RectTransform throws and nothing on
    /// it is changed.
    /// </summary>
    public static void SetAnchoredPosition(GameObject go, Vector2 v) => Rect(go).anchoredPosition = v;

    public static void SetAnchoredPosition3D(GameObject go, float x, float y, float z) => SetAnchoredPosition3D(go, GetVector3(x, y, z));
    public static void SetAnchoredPosition3D(GameObject go, Vector3 v) => Rect(go).anchoredPosition3D = v;

    public static void SetSizeDelta(GameObject go, float x, float y) => SetSizeDelta(go, GetVector2(x, y));
    public static void SetSizeDelta(GameObject go, Vector2 v) => Rect(go).sizeDelta = v;

    public static void SetAnchorMax(GameObject go, float x, float y) => SetAnchorMax(go, GetVector2(x, y));
    public static void SetAnchorMax(GameObject go, Vector2 v) => Rect(go).anchorMax = v;

    public static void SetAnchorMin(GameObject go, float x, float y) => SetAnchorMin(go, GetVector2(x, y));
    public static void SetAnchorMin(GameObject go, Vector2 v) => Rect(go).anchorMin = v;

    public static void SetOffsetMin(GameObject go, float x, float y) => SetOffsetMin(go, GetVector2(x, y));
    public static void SetOffsetMin(GameObject go, Vector2 v) => Rect(go).offsetMin = v;

    public static void SetOffsetMax(GameObject go, float x, float y) => SetOffsetMax(go, GetVector2(x, y));
    public static void SetOffsetMax(GameObject go, Vector2 v) => Rect(go).offsetMax = v;

    public static void SetPivot(GameObject go, float x, float y) => SetPivot(go, GetVector2(x, y));
    public static void SetPivot(GameObject go, Vector2 v) => Rect(go).pivot = v;

    /// <summary>
    /// Unlike the setters above, this one and those below work on an object with any kind of
    /// transform.
    /// </summary>
    public static void SetPosition(GameObject go, float x, float y, float z) => SetPosition(go, GetVector3(x, y, z));
    public static void SetPosition(GameObject go, Vector3 v) => go.transform.position = v;

    public static void SetLocalPosition(GameObject go, float x, float y, float z) => SetLocalPosition(go, GetVector3(x, y, z));
    public static void SetLocalPosition(GameObject go, Vector3 v) => go.transform.localPosition = v;

    public static void SetLocalEulerAngles(GameObject go, float x, float y, float z) => SetLocalEulerAngles(go, GetVector3(x, y, z));
    public static void SetLocalEulerAngles(GameObject go, Vector3 v) => go.transform.localEulerAngles = v;

    /// <summary>
    /// Assigns the angles to the transform's own property, whereas SetRotation converts them to a
    /// quaternion first.
    /// </summary>
    public static void SetEulerAngles(GameObject go, float x, float y, float z) => SetEulerAngles(go, GetVector3(x, y, z));
    public static void SetEulerAngles(GameObject go, Vector3 v) => go.transform.eulerAngles = v;

    public static void SetLocalScale(GameObject go, float x, float y, float z) => SetLocalScale(go, GetVector3(x, y, z));
    public static void SetLocalScale(GameObject go, Vector3 v) => go.transform.localScale = v;

    public static void SetRotation(GameObject go, float x, float y, float z) => SetRotation(go, GetVector3(x, y, z));
    /// <summary>
    /// Each component of v is the angle for the axis of that name; a caller holding a quaternion
    /// cannot pass its parts here.
    /// </summary>
    public static void SetRotation(GameObject go, Vector3 v) => go.transform.rotation = Quaternion.Euler(v.x, v.y, v.z);

    public static void SetLocalRotation(GameObject go, float x, float y, float z) => SetLocalRotation(go, GetVector3(x, y, z));
    public static void SetLocalRotation(GameObject go, Vector3 v) => go.transform.localRotation = Quaternion.Euler(v.x, v.y, v.z);

    public static int GetSiblingIndex(GameObject go) => go.transform.GetSiblingIndex();

    public static void SetSiblingIndex(GameObject go, int idx) => go.transform.SetSiblingIndex(idx);

    /// <summary>Keeps the world position, like the engine's own parenting.</summary>
    public static void SetParent(GameObject go, Transform? parent) => go.transform.SetParent(parent);

    public static void SetActive(GameObject go, bool visible) => go.SetActive(visible);

    /// <summary>
    /// The cast gives null for any other kind of transform, and the throw turns that into an error
    /// naming the object, such as "Panel has no RectTransform", instead of a bare null reference
    /// failure in the setter.
    /// </summary>
    private static RectTransform Rect(GameObject go) =>
        go.transform as RectTransform ?? throw new InvalidOperationException($"{go.name} has no RectTransform");
}
