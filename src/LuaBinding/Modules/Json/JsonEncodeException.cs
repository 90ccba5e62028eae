namespace LuaBinding.Modules.Json;

/// <summary>A value that JSON cannot represent; reported to the script as an error.</summary>
internal sealed class JsonEncodeException(string message) : Exception(message);
