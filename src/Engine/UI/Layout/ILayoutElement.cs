namespace Engine.UI;

/// <summary>
/// Something with a size of its own that layout groups and fitters read: the least it needs, what
/// it would like, and how much of any spare room it takes (a negative value means "no opinion").
/// The inputs are calculated children first, widths before heights.
/// </summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among the elements of one object, the values of the highest priority win.</summary>
    int layoutPriority { get; }
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
}

/// <summary>Something that sets rectangles: widths in the first pass, heights in the second, parents before children.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that arranges its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An object a layout group leaves where it is.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
