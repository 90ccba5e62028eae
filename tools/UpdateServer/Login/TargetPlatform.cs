namespace UpdateServer.Login;

/// <summary>The platform folder names a client can send as "platform".</summary>
public static class TargetPlatform
{
    public static readonly IReadOnlyList<string> Names = ["android", "ios", "macos", "windows"];

    public static bool IsKnown(string name) => Names.Contains(name);
}
