/*
 * Keeps the tree of transforms and converts poses between local and world space. Only the local
 * pose is stored: world getters climb the parent chain, and world setters convert to local values
 * and go through the local setters, which raise OnTransformChanged. A link has two halves, the
 * child's parent and the parent's _children, and SetParent, DetachFromParent and TakeOver update
 * both; objects without a parent are ordered by their scene's root list instead. Derived
 * transforms override localPosition and the hooks at the end.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place among
/// its siblings. World values are derived from the chain of parents on each read.
/// </summary>
public class Transform : Component
{
    // made with the first child: most transforms are leaves, and a large scene has many of them
    private List<Transform>? _children;
    /// <summary>
    /// A derived class may override localPosition and leave this field unused, so world
    /// calculations read the property, not the field.
    /// </summary>
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children ?? (IReadOnlyList<Transform>)[];
    public int childCount => _children?.Count ?? 0;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            OnTransformChanged();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            OnTransformChanged();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            OnTransformChanged();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        // The parent's scale, rotation and position all apply: local (1, 0, 0) under an unrotated
        // root parent at (10, 0, 0) with scale 2 gives world (12, 0, 0).
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parent is null ? _localRotation : parent.rotation * _localRotation;
        // Undoes the getter's product: the parent's rotation stands on the left there, so its
        // inverse must stand on the left here.
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The scale of the world matrix, exact when no parent is rotated against a non-uniform scale.</summary>
    public Vector3 lossyScale => parent is null ? _localScale : Vector3.Scale(parent.lossyScale, _localScale);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // System.Numerics transforms row vectors, so factors apply from left to right: scale,
            // rotation, translation, then the parent's matrix.
            var local = Matrix4x4.CreateScale(_localScale.ToNumerics())
                * Matrix4x4.CreateFromQuaternion(_localRotation.ToNumerics())
                * Matrix4x4.CreateTranslation(localPosition.ToNumerics());
            return parent is null ? local : local * parent.localToWorldMatrix;
        }
    }

    /// <summary>
    /// A matrix with no inverse, such as one with a scale of 0 on an axis, gives the identity, and
    /// InverseTransformPoint then returns its point unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 point) => Vector3.From(System.Numerics.Vector3.Transform(point.ToNumerics(), localToWorldMatrix));
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.From(System.Numerics.Vector3.Transform(point.ToNumerics(), worldToLocalMatrix));
    /// <summary>
    /// Applies rotation only, so position and scale do not affect the result.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    /// <summary>Sets the parent; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again changes nothing, not even the sibling order, and raises no
        // hook.
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so a transform cannot be its own parent
        // either. It runs before any change; a cycle would make each climb up the parents endless.
        for (var t = newParent; t is not null; t = t.parent)
        {
            if (t == this) throw new InvalidOperationException($"{name} cannot become a child of its own descendant {newParent!.name}");
        }
        // World values and active state depend on the old parent, so they are read before
        // detaching.
        var worldPosition = position;
        var worldRotation = rotation;
        var worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        // Read while still attached, so that an object leaving its parent becomes a root of the
        // scene it was in.
        var scene = gameObject.scene;
        DetachFromParent();
        gameObject.RootScene?.RemoveRoot(gameObject);
        if (newParent is null) scene?.AddRoot(gameObject);
        else
        {
            parent = newParent;
            (newParent._children ??= new List<Transform>()).Add(this);
        }

        if (worldPositionStays)
        {
            // The new parent is in place by now, so these setters convert the saved world values
            // into its space.
            position = worldPosition;
            rotation = worldRotation;
            // Local scale is the world scale divided by the parent's on each axis: world 3 under a
            // parent of 2 gives 1.5.
            var parentScale = parent?.lossyScale ?? Vector3.one;
            localScale = new Vector3(SafeDivide(worldScale.x, parentScale.x), SafeDivide(worldScale.y, parentScale.y), SafeDivide(worldScale.z, parentScale.z));
        }
        OnParentChanged();
        // Moving under an inactive parent, or out of one, can change the effective state without a
        // SetActive call, so the change is passed on here.
        if (wasActive != gameObject.activeInHierarchy) gameObject.PropagateActiveChange(gameObject.activeInHierarchy);
    }

    /// <summary>
    /// An index out of range gives null, not an exception.
    /// </summary>
    public Transform? GetChild(int index) => index >= 0 && index < childCount ? _children![index] : null;

    /// <summary>Finds a descendant by name, or by a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Each part is matched against direct children only, and the first live one with that
            // name is followed: "a/b" is child b of child a.
            current = current.Children.FirstOrDefault(c => c.IsAlive && c.name == part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    public int GetSiblingIndex() => parent is null ? gameObject.RootScene?.IndexOfRoot(gameObject) ?? 0 : parent._children!.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            gameObject.RootScene?.MoveRoot(gameObject, index);
            return;
        }
        var siblings = parent._children!;
        // Removal comes first, so the index refers to the list without this transform: in A, B, C,
        // moving A to 2 leaves B, C and gives B, C, A. Clamping lets SetAsLastSibling pass
        // int.MaxValue.
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        parent.OnChildrenReordered();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Only cuts the link: it neither calls OnParentChanged nor adds the object to a scene's roots,
    /// which SetParent does itself.
    /// </summary>
    internal void DetachFromParent()
    {
        if (parent is null) return;
        // a parent being destroyed lets go of all its children at once (ReleaseChildren)
        if (parent.IsAlive)
        {
            var siblings = parent._children!;
            // the newest child is the one most often taken out again (pools, rebuilt lists)
            int index = siblings.Count > 0 && siblings[^1] == this ? siblings.Count - 1 : siblings.IndexOf(this);
            if (index >= 0) siblings.RemoveAt(index);
            parent.OnChildrenReordered();
        }
        parent = null;
    }

    /// <summary>
    /// The children keep their parent value until DetachFromParent clears it on each of them.
    /// </summary>
    internal void ReleaseChildren() => _children?.Clear();

    /// <summary>Copies pose and children from the plain transform this one replaces.</summary>
    internal void TakeOver(Transform previous)
    {
        // Fields are written directly, so no change hook runs during the swap.
        _localPosition = previous._localPosition;
        _localRotation = previous._localRotation;
        _localScale = previous._localScale;
        parent = previous.parent;
        // Taking the same slot in the parent's list keeps the sibling order.
        if (parent is not null) parent._children![parent._children.IndexOf(previous)] = this;
        // The list is handed over, not copied, so the previous transform must let go of it. It
        // ends with no parent and no children, and detaching it later leaves the tree alone.
        _children = previous._children;
        previous._children = null;
        foreach (var child in Children) child.parent = this;
        previous.parent = null;
    }

    /// <summary>Hook for derived transforms whose values depend on the parent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    protected virtual void OnTransformChanged()
    {
    }

    protected virtual void OnChildrenReordered()
    {
    }

    /// <summary>
    /// A parent scale of 0 would give infinity or NaN, so the value is kept undivided.
    /// </summary>
    private static float SafeDivide(float value, float by) => by == 0 ? value : value / by;
}
