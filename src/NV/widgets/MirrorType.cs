/*
 * Selects whether Mirror reflects its image along x, y or both.
 */
namespace NV;

public enum MirrorType
{
    Horizontal = 0,
    Vertical = 1,
    Quarter = 2,
}
