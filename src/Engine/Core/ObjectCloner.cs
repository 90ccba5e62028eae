/*
 * Duplicates a game object and its subtree in two passes. CopyTree makes the objects, transforms
 * and components and records each source and its copy in _copies; CopyMembers then fills in the
 * components' serialized members, so a reference to something later in the tree already has a copy
 * to point at. Clone runs both passes in that order, sets the parent and calls FinishConstruction
 * last. An instance serves one clone, because _copies holds the pairs of that clone.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Copies a scene object tree: objects, transforms, components and their serialized members.
/// References into the copied tree point at the copies; references elsewhere (assets, outside
/// objects) are shared. The copy wakes only once it is complete.
/// </summary>
internal sealed class ObjectCloner
{
    /// <summary>
    /// Keys are compared by identity, so equality defined by an object's class cannot merge two
    /// sources into one entry.
    /// </summary>
    private readonly Dictionary<Object, Object> _copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Returns the counterpart of what was passed in: for a component, its whole game object is
    /// cloned and the matching component on the copy is returned.
    /// </summary>
    public static Object Clone(Object original, Transform? parent, bool worldPositionStays)
    {
        var sourceObject = original switch
        {
            GameObject go => go,
            Component component => component.gameObject,
            _ => throw new ArgumentException($"{original.name} ({original.GetType().Name}) cannot be instantiated", nameof(original)),
        };
        if (!sourceObject.IsAlive) throw new ArgumentException($"{sourceObject.name} has been destroyed", nameof(original));

        var cloner = new ObjectCloner();
        // The active scene is used both when there is no parent and when the parent belongs to no
        // scene.
        var scene = parent?.gameObject.scene ?? Runtime.Current.Scenes.ActiveScene;
        var root = cloner.CopyTree(sourceObject, scene);
        root.name = sourceObject.name + "(Clone)";
        cloner.CopyMembers();
        // The copy has no parent until here and carries the source's local pose, so with
        // worldPositionStays that local pose is what is kept as the world pose.
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays);
        root.FinishConstruction();
        return cloner._copies[original];
    }

    private GameObject CopyTree(GameObject source, Scene? scene)
    {
        var copy = new GameObject(source.name, scene, source.transform is RectTransform, constructing: true)
        {
            layer = source.layer,
            tag = source.tag,
            hideFlags = source.hideFlags,
        };
        copy.SetActive(source.activeSelf);
        CopyPose(source.transform, copy.transform);
        _copies[source] = copy;
        // The transform comes with the new GameObject, so its pair is recorded here and the
        // component loop skips it.
        _copies[source.transform] = copy.transform;
        foreach (var component in source.Components)
        {
            if (component is Transform || !component.IsAlive) continue;
            _copies[component] = copy.AddComponent(component.GetType());
        }
        foreach (var child in source.transform.Children)
        {
            if (!child.IsAlive) continue;
            var childCopy = CopyTree(child.gameObject, null);
            // Passing false keeps the local pose CopyPose has just set; true would recompute it
            // from the world pose.
            childCopy.transform.SetParent(copy.transform, false);
        }
        return copy;
    }

    /// <summary>
    /// A RectTransform's local position is derived from its parent's rectangle, and the target has
    /// no parent yet, so the layout values it is derived from are copied instead.
    /// anchoredPosition3D also carries z.
    /// </summary>
    private static void CopyPose(Transform source, Transform target)
    {
        if (source is RectTransform rect && target is RectTransform targetRect)
        {
            targetRect.anchorMin = rect.anchorMin;
            targetRect.anchorMax = rect.anchorMax;
            targetRect.pivot = rect.pivot;
            targetRect.sizeDelta = rect.sizeDelta;
            targetRect.anchoredPosition3D = rect.anchoredPosition3D;
        }
        else
        {
            target.localPosition = source.localPosition;
        }
        target.localRotation = source.localRotation;
        target.localScale = source.localScale;
    }

    private void CopyMembers()
    {
        foreach (var (source, copy) in _copies.ToArray())
        {
            // Game objects and transforms were filled in by CopyTree, which leaves only the other
            // components.
            if (source is Component component and not Transform) CopyMembersOf(component, copy);
        }
    }

    private void CopyMembersOf(object source, object target)
    {
        foreach (var member in SerializedMembers.Of(source.GetType()).Values)
            member.Set(target, CopyValue(member.Get(source)));
    }

    private object? CopyValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case Object engineObject:
                // An object without an entry is returned itself. That includes destroyed children
                // and components, which CopyTree skipped.
                return _copies.GetValueOrDefault(engineObject, engineObject);
            case string:
                return value;
            case IEngineEvent:
                return FreshEvent(value);
            case Array array:
                var arrayCopy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                // Elements are converted one by one: an array holding an object of the tree and an
                // asset becomes the object's copy and the same asset.
                for (int i = 0; i < array.Length; i++) arrayCopy.SetValue(CopyValue(array.GetValue(i)), i);
                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) listCopy.Add(CopyValue(item));
                return listCopy;
        }
        var type = value.GetType();
        // Returned as is: value types, classes not marked serializable, and classes without a
        // public parameterless constructor, which could not be created below. Instances of such
        // classes are shared by source and copy.
        if (type.IsValueType || !type.IsDefined(typeof(SerializableAttribute), false) || type.GetConstructor(Type.EmptyTypes) is null)
            return value;
        // Plain objects are not recorded in _copies, so one held by two members becomes two
        // separate copies.
        var copy = Activator.CreateInstance(type)!;
        CopyMembersOf(value, copy);
        return copy;
    }

    // Receivers are added by code at run time, not stored with the object, so a copy starts with
    // none; sharing the event would make a click on the copy call the original's receivers.
    private static object FreshEvent(object engineEvent) =>
        engineEvent.GetType().GetConstructor(Type.EmptyTypes) is null ? engineEvent : Activator.CreateInstance(engineEvent.GetType())!;
}
