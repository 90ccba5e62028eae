namespace NV;

/// <summary>The device as an uploaded error record names it.</summary>
public sealed class DeviceInfo
{
    public string model = "";
    public string os = "";
    public string uuid = "";
}
