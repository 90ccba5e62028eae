/*
 * Numbered explicitly because saved components hold these values; renumbering would change their
 * kinds.
 */
namespace NV;

public enum LuaTargetDataType
{
    Int = 0,
    Object = 1,
    Float = 2,
    String = 3,
    Bool = 4,
    Color = 5,
    Material = 6,
}
