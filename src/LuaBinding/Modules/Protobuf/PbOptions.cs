/*
 * Holds three switches for decoding, each set by a pair of option names. A name assigns a fixed
 * value and does not toggle, so repeating it changes nothing and the last of a pair wins.
 */
namespace LuaBinding.Modules.Protobuf;

/// <summary>How decoded values are presented; changed by <c>pb.option(name)</c>.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName { get; private set; } = true;

    public bool Int64AsString { get; private set; }

    public bool UseDefaultValues { get; private set; }

    /// <returns>false for a name that is no option.</returns>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; return true;
            case "enum_as_value": EnumAsName = false; return true;
            case "int64_as_number": Int64AsString = false; return true;
            case "int64_as_string": Int64AsString = true; return true;
            case "use_default_values": UseDefaultValues = true; return true;
            case "no_default_values": UseDefaultValues = false; return true;
            // An unknown name leaves the switches untouched.
            default: return false;
        }
    }
}
