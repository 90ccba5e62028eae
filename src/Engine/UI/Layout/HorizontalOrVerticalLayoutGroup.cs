/*
 * Measures and places children for both rows and columns, with isVertical telling which way they
 * stack. For each axis CalcAlongAxis must run first: it stores the totals that
 * SetChildrenAlongAxis reads back to share out the room. Along the stacking axis sizes add up,
 * while across it each child is handled by itself. Both methods take a child's sizes from
 * ChildSizes, so measuring and placing follow the same control and expand settings.
 */
namespace Engine.UI;

/// <summary>
/// Stacks its children in a row or a column with <see cref="spacing"/> between them. With
/// control of a child's size on an axis the group sizes it from its layout sizes (between minimum
/// and preferred as room allows, then the spare room shared by flexible size); without, the
/// child keeps its size and is only placed. Force-expand makes every child flexible.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    private bool _childControlWidth = true, _childControlHeight = true;
    private bool _reverseArrangement;

    public float spacing { get => _spacing; set => Set(ref _spacing, value); }
    public bool childForceExpandWidth { get => _childForceExpandWidth; set => Set(ref _childForceExpandWidth, value); }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set => Set(ref _childForceExpandHeight, value); }
    public bool childControlWidth { get => _childControlWidth; set => Set(ref _childControlWidth, value); }
    public bool childControlHeight { get => _childControlHeight; set => Set(ref _childControlHeight, value); }
    public bool reverseArrangement { get => _reverseArrangement; set => Set(ref _reverseArrangement, value); }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? this.padding.horizontal : this.padding.vertical;
        // True for the width of a column and the height of a row, the axis on which children do
        // not follow one another.
        bool across = isVertical ^ (axis == 1);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var (min, preferred, flexible) = ChildSizes(rectChildren[i], axis);
            if (across)
            {
                // Across the stack the largest child decides, with the padding counted once.
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && rectChildren.Count > 0)
        {
            // The loop adds a spacing after each child, so the last one is removed: three children
            // of 50 with spacing 10 need 170, not 180.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps the preferred total from falling below the minimum, so the range divided by during
        // placement is never negative.
        SetLayoutInputForAxis(totalMin, Math.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        if (across)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < rectChildren.Count; i++)
            {
                var child = rectChildren[i];
                var (min, preferred, flexible) = ChildSizes(child, axis);
                // A flexible child may fill the inner size, another stops at its preferred size:
                // with 200 inside, minimum 50 and preferred 120, it gets 200 or 120. The inner
                // Math.Max calls keep the upper bound from dropping below the minimum, which would
                // make Math.Clamp throw.
                float required = Math.Clamp(inner, min, flexible > 0 ? Math.Max(min, size) : Math.Max(min, preferred));
                float start = GetStartOffset(axis, required);
                // A child whose size is not controlled keeps it and is aligned inside the slot: 60
                // wide in a slot of 200, centred, it moves in by 70.
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - Extent(child, axis)) * alignment);
            }
            return;
        }

        float position = axis == 0 ? padding.left : padding.top;
        float flexibleShare = 0;
        // The stored total already holds padding and spacing, so this is the room left once each
        // child has its preferred size.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nothing flexible to take the surplus, the whole block moves by the alignment.
            // Padding is removed from the total because GetStartOffset subtracts it itself.
            if (GetTotalFlexibleSize(axis) == 0) position = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexibleShare = surplus / GetTotalFlexibleSize(axis);
        }
        // The fraction of the way from minimum to preferred that the room allows. Totals of 100
        // and 200 in a size of 150 give 0.5, so a child with 40 and 80 gets 60. Below the minimum
        // total it stays 0 and the children overflow; equal totals skip the division by zero.
        float minToPreferred = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minToPreferred = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0, 1);
        for (int n = 0; n < rectChildren.Count; n++)
        {
            // Reversing changes only the order of placement, since the sums do not depend on it.
            var child = rectChildren[_reverseArrangement ? rectChildren.Count - 1 - n : n];
            var (min, preferred, flexible) = ChildSizes(child, axis);
            float childSize = min + (preferred - min) * minToPreferred + flexible * flexibleShare;
            if (controlSize) SetChildAlongAxis(child, axis, position, childSize);
            else SetChildAlongAxis(child, axis, position + (childSize - Extent(child, axis)) * alignment);
            // Advances by the slot, not the child's own extent, so an uncontrolled child in an
            // expanded slot still pushes the next one along.
            position += childSize + _spacing;
        }
    }

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float min, preferred, flexible;
        if (controlSize)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // An uncontrolled child reports its present size as both minimum and preferred, so its
            // slot can grow only through force-expand.
            min = preferred = Extent(child, axis);
            flexible = 0;
        }
        // Raises the weight to at least 1 but keeps a larger one, so a child with flexible size 3
        // still takes three times the share of a child with 1.
        if (forceExpand) flexible = Math.Max(flexible, 1);
        return (min, preferred, flexible);
    }

    /// <summary>
    /// Reads sizeDelta, which is the true size once SetChildAlongAxis has put both anchors on one
    /// edge.
    /// </summary>
    private static float Extent(RectTransform child, int axis) => axis == 0 ? child.sizeDelta.x : child.sizeDelta.y;
}
