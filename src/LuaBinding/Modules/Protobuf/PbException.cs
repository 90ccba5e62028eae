namespace LuaBinding.Modules.Protobuf;

/// <summary>A value or message that does not fit its type; reported to the script as (nil, message).</summary>
internal sealed class PbException(string message) : Exception(message);
