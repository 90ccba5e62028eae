using System.Collections.ObjectModel;
using Engine;

namespace NV;

/// <summary>The words and value kinds that editing tools use for a behaviour's arguments; the running client reads none of them.</summary>
public sealed partial class LuaTarget
{
    public const string nameNumber = "Number";
    public const string nameString = "String";
    public const string nameBoolean = "Boolean";
    public const string NameEvents = "events";
    public const string NameMin = "min";
    public const string NameMax = "max";

    /// <summary>The value kinds an editor offers for an argument, in the order it offers them; float is listed twice in that order.</summary>
    public static readonly ReadOnlyCollection<Type> SupportTypes = Array.AsReadOnly(
    [
        typeof(float), typeof(bool), typeof(string), typeof(double), typeof(float), typeof(int),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Color), typeof(Rect), typeof(Bounds),
    ]);

    /// <summary>One wait shared by every behaviour's end-of-frame initialization: it holds no state, so nothing is made per object.</summary>
    private static readonly WaitForEndOfFrame s_endOfFrame = new();
}
