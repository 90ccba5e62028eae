/*
 * Stores an argument as a kind plus either an object reference or text. The constructors choose
 * the kind, SetValue rewrites the text within that kind, and GetValue turns it back into the value
 * that LoadLuaTarget hands to Lua. Numbers are written and parsed with the invariant culture, so
 * 1.5 is saved as "1.5" even where the system writes a decimal comma.
 */
using System.Globalization;
using Engine;

namespace NV;

/// <summary>One argument value of a Lua behaviour, saved with its component; numbers and colours are kept as text.</summary>
[Serializable]
public sealed class LuaTargetData
{
    public Object? objectValue;
    public string stringValue = "";
    public LuaTargetDataType dataType;

    /// <summary>
    /// Leaves the kind at Int, the enum's zero; LuaTarget.savedValues uses this for a name without
    /// a stored value.
    /// </summary>
    public LuaTargetData()
    {
    }

    public LuaTargetData(int value) : this(LuaTargetDataType.Int, value.ToString(CultureInfo.InvariantCulture)) { }
    public LuaTargetData(float value) : this(LuaTargetDataType.Float, value.ToString(CultureInfo.InvariantCulture)) { }
    public LuaTargetData(bool value) : this(LuaTargetDataType.Bool, value ? "true" : "false") { }
    public LuaTargetData(string value) : this(LuaTargetDataType.String, value) { }
    public LuaTargetData(Color value) : this(LuaTargetDataType.Color, ColorText(value)) { }

    /// <summary>
    /// Both kinds keep the reference the same way; isMaterial changes only the kind, and with it
    /// the type GetCSType reports for an empty reference.
    /// </summary>
    public LuaTargetData(Object? value, bool isMaterial = false)
    {
        objectValue = value;
        dataType = isMaterial ? LuaTargetDataType.Material : LuaTargetDataType.Object;
    }

    private LuaTargetData(LuaTargetDataType type, string text)
    {
        dataType = type;
        stringValue = text;
    }

    /// <summary>The value as a host object; unparsable numbers give 0 and an unparsable colour white.</summary>
    public object? GetValue() => dataType switch
    {
        LuaTargetDataType.Int => int.TryParse(stringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : 0,
        LuaTargetDataType.Float => float.TryParse(stringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f,
        LuaTargetDataType.String => stringValue,
        LuaTargetDataType.Bool => stringValue == "true",
        LuaTargetDataType.Color => Color.TryParseHtml("#" + stringValue, out var c) ? c : Color.white,
        LuaTargetDataType.Object or LuaTargetDataType.Material => objectValue,
        _ => null,
    };

    /// <summary>
    /// The kind stays as it is and the value is fitted to it. For Bool, only a boxed true gives
    /// "true"; null, 1 or the text "true" give "false". A Color entry ignores a value that is not a
    /// Color.
    /// </summary>
    public void SetValue(object? val)
    {
        switch (dataType)
        {
            case LuaTargetDataType.Int or LuaTargetDataType.Float:
                stringValue = Convert.ToString(val, CultureInfo.InvariantCulture) ?? "";
                break;
            case LuaTargetDataType.Color when val is Color color:
                stringValue = ColorText(color);
                break;
            case LuaTargetDataType.Bool:
                stringValue = val is true ? "true" : "false";
                break;
        }
    }

    /// <summary>
    /// An assigned object's runtime type comes before the kind, so the switch decides only when
    /// objectValue is null.
    /// </summary>
    public Type GetCSType() => objectValue?.GetType() ?? dataType switch
    {
        LuaTargetDataType.Int => typeof(int),
        LuaTargetDataType.Float => typeof(float),
        LuaTargetDataType.String => typeof(string),
        LuaTargetDataType.Bool => typeof(bool),
        LuaTargetDataType.Color => typeof(Color),
        LuaTargetDataType.Material => typeof(Asset),
        _ => typeof(object),
    };

    /// <summary>
    /// Stored without the leading '#', which GetValue puts back before parsing.
    /// </summary>
    private static string ColorText(Color color) => color.ToHtml().TrimStart('#');
}
