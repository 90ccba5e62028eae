/*
 * Lets callers holding a component reach the ExtendGameObject setters, which do the actual writes
 * to the transform. An overload taking plain numbers first builds a vector through GetVector2 or
 * GetVector3, then calls the vector overload of the same name, which passes com.gameObject on.
 * Those two builders also store their result in the static fields, so each number call overwrites
 * what the previous one of that size left there. ExtendGameObject has separate fields, which this
 * path leaves untouched because only finished vectors are handed over.
 */
using Engine;

namespace NV;

/// <summary>
/// Shortcuts that scripts call on a component, acting on its transform or scene object, with plain
/// numbers; the numbers pass through this class's own scratch vectors.
/// </summary>
public static class ExtendComponent
{
    /// <summary>
    /// Shared by every two-number overload here and holds the last pair built, whichever component
    /// it was for; the setters use the builder's return value and do not read this field back.
    /// </summary>
    public static Vector2 vector2;
    public static Vector3 vector3;

    public static Vector2 GetVector2(float x, float y)
    {
        vector2 = new Vector2(x, y);
        return vector2;
    }

    /// <summary>
    /// Writes the field before returning, so calling it directly also replaces the values left by
    /// an earlier setter.
    /// </summary>
    public static Vector3 GetVector3(float x, float y, float z)
    {
        vector3 = new Vector3(x, y, z);
        return vector3;
    }

    /// <summary>
    /// The vector is built before the component is looked at, so vector2 changes even when the
    /// forwarded call then throws.
    /// </summary>
    public static void SetAnchoredPosition(Component com, float x, float y) => SetAnchoredPosition(com, GetVector2(x, y));
    /// <summary>
    /// Needs a component whose object has a RectTransform; otherwise ExtendGameObject throws
    /// InvalidOperationException. The same holds for the size, anchor, offset and pivot setters
    /// below.
    /// </summary>
    public static void SetAnchoredPosition(Component com, Vector2 v) => ExtendGameObject.SetAnchoredPosition(com.gameObject, v);

    public static void SetAnchoredPosition3D(Component com, float x, float y, float z) => SetAnchoredPosition3D(com, GetVector3(x, y, z));
    public static void SetAnchoredPosition3D(Component com, Vector3 v) => ExtendGameObject.SetAnchoredPosition3D(com.gameObject, v);

    public static void SetSizeDelta(Component com, float x, float y) => SetSizeDelta(com, GetVector2(x, y));
    public static void SetSizeDelta(Component com, Vector2 v) => ExtendGameObject.SetSizeDelta(com.gameObject, v);

    public static void SetAnchorMax(Component com, float x, float y) => SetAnchorMax(com, GetVector2(x, y));
    public static void SetAnchorMax(Component com, Vector2 v) => ExtendGameObject.SetAnchorMax(com.gameObject, v);

    public static void SetAnchorMin(Component com, float x, float y) => SetAnchorMin(com, GetVector2(x, y));
    public static void SetAnchorMin(Component com, Vector2 v) => ExtendGameObject.SetAnchorMin(com.gameObject, v);

    public static void SetOffsetMin(Component com, float x, float y) => SetOffsetMin(com, GetVector2(x, y));
    public static void SetOffsetMin(Component com, Vector2 v) => ExtendGameObject.SetOffsetMin(com.gameObject, v);

    public static void SetOffsetMax(Component com, float x, float y) => SetOffsetMax(com, GetVector2(x, y));
    public static void SetOffsetMax(Component com, Vector2 v) => ExtendGameObject.SetOffsetMax(com.gameObject, v);

    public static void SetPivot(Component com, float x, float y) => SetPivot(com, GetVector2(x, y));
    public static void SetPivot(Component com, Vector2 v) => ExtendGameObject.SetPivot(com.gameObject, v);

    /// <summary>
    /// From here on the setters work through the plain transform, so no RectTransform is required.
    /// </summary>
    public static void SetPosition(Component com, float x, float y, float z) => SetPosition(com, GetVector3(x, y, z));
    public static void SetPosition(Component com, Vector3 v) => ExtendGameObject.SetPosition(com.gameObject, v);

    public static void SetLocalPosition(Component com, float x, float y, float z) => SetLocalPosition(com, GetVector3(x, y, z));
    public static void SetLocalPosition(Component com, Vector3 v) => ExtendGameObject.SetLocalPosition(com.gameObject, v);

    public static void SetLocalEulerAngles(Component com, float x, float y, float z) => SetLocalEulerAngles(com, GetVector3(x, y, z));
    public static void SetLocalEulerAngles(Component com, Vector3 v) => ExtendGameObject.SetLocalEulerAngles(com.gameObject, v);

    public static void SetEulerAngles(Component com, float x, float y, float z) => SetEulerAngles(com, GetVector3(x, y, z));
    public static void SetEulerAngles(Component com, Vector3 v) => ExtendGameObject.SetEulerAngles(com.gameObject, v);

    public static void SetLocalScale(Component com, float x, float y, float z) => SetLocalScale(com, GetVector3(x, y, z));
    public static void SetLocalScale(Component com, Vector3 v) => ExtendGameObject.SetLocalScale(com.gameObject, v);

    /// <summary>
    /// The three numbers are angles, not quaternion parts: ExtendGameObject turns them into a
    /// quaternion with Quaternion.Euler before assigning it.
    /// </summary>
    public static void SetRotation(Component com, float x, float y, float z) => SetRotation(com, GetVector3(x, y, z));
    public static void SetRotation(Component com, Vector3 v) => ExtendGameObject.SetRotation(com.gameObject, v);

    public static void SetLocalRotation(Component com, float x, float y, float z) => SetLocalRotation(com, GetVector3(x, y, z));
    public static void SetLocalRotation(Component com, Vector3 v) => ExtendGameObject.SetLocalRotation(com.gameObject, v);

    /// <summary>
    /// The index belongs to the object's transform, so two components on one object report the same
    /// value.
    /// </summary>
    public static int GetSiblingIndex(Component com) => ExtendGameObject.GetSiblingIndex(com.gameObject);

    public static void SetSiblingIndex(Component com, int idx) => ExtendGameObject.SetSiblingIndex(com.gameObject, idx);

    /// <summary>Keeps the world position, like the engine's own parenting.</summary>
    public static void SetParent(Component com, Transform? parent) => ExtendGameObject.SetParent(com.gameObject, parent);

    /// <summary>
    /// Switches the whole scene object that owns the component, not just the component itself.
    /// </summary>
    public static void SetActive(Component com, bool visible) => ExtendGameObject.SetActive(com.gameObject, visible);
}
