namespace NV;

/// <summary>The cut-out a <see cref="Head"/> shows of its picture.</summary>
public enum HeadType
{
    Circle = 0,
    Rect = 1,
    Parallelogram = 2,
    Full = 3,
    Polygon = 4,
}
