namespace NV;

/// <summary>The login-info answer: which resource release and content server apply to this client.</summary>
public sealed class ServerBaseInfo
{
    public string? loginUrl;
    public string? resUrl;
    public string? apkUrl;
    public string? iosUrl;
    public string? apkBaseVersion;
    public string? iosBaseVersion;
    public string? apkResVersion;
    public string? iosResVersion;
    public string? apkResForceUpdate;
    public string? iosResForceUpdate;
    public int isJump;
    public string? url;
    public string? pf;
    public string? gv;
    public int frontWhite;
    public ServerStatInfo? statInfo;
    /// <summary>Never read from the answer: inherited from the previous answer, and once true it stays true.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool isInWhiteList;

    /// <summary>The content base for this platform, ending in "/".</summary>
    public string ResCdnUrl => (resUrl ?? "") + ((resUrl ?? "").EndsWith('/') ? "" : "/") + ResourceConfig.TargetName + "/";
    public string VersionUrl => ResCdnUrl + "version_" + apkResVersion + ".txt";
    public string? BaseVersion => apkBaseVersion;
    public string? ResVersion => apkResVersion;
    public string? ForceResVersion => apkResForceUpdate;

    public override string ToString() =>
        $"loginUrl : {loginUrl}\nresUrl : {resUrl}\napkUrl : {apkUrl}\niosUrl : {iosUrl}\napkBaseVersion : {apkBaseVersion}\n" +
        $"iosBaseVersion : {iosBaseVersion}\napkResVersion : {apkResVersion}\niosResVersion : {iosResVersion}\n" +
        $"apkResForceUpdate : {apkResForceUpdate}\niosResForceUpdate : {iosResForceUpdate}";
}

public sealed class ServerStatInfo
{
    public int open;
    public int appId;
    public string? jsUrl;
    public string? baseUrl;
}
