/*
 * Asks the configured root address for login info and follows the jumps its answers request until
 * one is final. FetchLoginInfo is a stepped task: it reads the version assets, builds the query,
 * then sends one UpdateRequest per hop and hands each body to ConfigManager, whose ServerBaseInfo
 * decides whether to go on. Failures go through Fail, which logs and raises OnError, and leave
 * _isFetchLoginInfoOk false, so a caller must run the task to its end before reading that flag.
 */
using System.Collections;
using Engine;

namespace NV;

public sealed partial class ResourceUpdater
{
    private const int MaxLoginRequests = 20;
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes, passed to each UpdateRequest as the longest answer it
    /// accepts.
    /// </summary>
    private const long MaxLoginInfoBytes = 1 << 20;
    private const string AdvanceDirectory = "1";

    /// <summary>Fetches the login info, following up to 19 redirects; <see cref="_isFetchLoginInfoOk"/> tells the outcome.</summary>
    public IEnumerator FetchLoginInfo()
    {
        // Cleared first so that every early exit below reports failure, even after an earlier
        // successful fetch.
        _isFetchLoginInfoOk = false;
        var config = KelConfig.Instance;
        IsUseDynamicAsync = config.GetB("UseDynamicAsync");
        yield return ReadVersionAssets();
        if (LastError is { } unreadable)
        {
            Fail("[ResourceUpdater] fetch login info failed : " + unreadable, unreadable);
            yield break;
        }
        // Zero or a negative setting keeps the current Reconnect value.
        if (config.GetInt("Reconnect") is > 0 and var reconnect) Reconnect = reconnect;

        string pf = config.GetS("pf");
        string url = config.GetS("RootURL") + "?" + LoginQuery(pf, config.GetS("gv"));
        if (pf == "tirune" && config.GetS("Branch") is { Length: > 0 } branch) url += Pair("branch", branch);
        url += AdvancePart();
        Log.Info("[ResourceUpdater] FetchLoginInfo URL:" + url);

        for (int requests = 1; ; requests++)
        {
            // Each hop gets a new request, so its retry count starts again: with Reconnect at 3,
            // the fourth counted failure ends the fetch.
            var request = new UpdateRequest(url, reqTimeout, Reconnect, _pause, "[ResourceUpdater]  Pause  fetch login info failed : ", MaxLoginInfoBytes);
            yield return request.Send();
            if (!request.Succeeded)
            {
                Fail("[ResourceUpdater] fetch login info failed : " + request.Error, request.Error!);
                yield break;
            }
            string body = request.Text;
            Log.Info("[ResourceUpdater] login info :\n" + body);
            if (ConfigManager.Instance.UpdateServerInfo(body) is { } malformed)
            {
                Fail("[ResourceUpdater] fetch login info failed : " + malformed, malformed);
                yield break;
            }
            // Read only after UpdateServerInfo returned null, since a non-null result is its error
            // message.
            var info = ConfigManager.Instance.ServerBaseInfo!;
            if (info.frontWhite == 1) info.isInWhiteList = true;
            if (info.isJump != 1 || string.IsNullOrEmpty(info.url))
            {
                _isFetchLoginInfoOk = true;
                yield break;
            }
            // Tested after the answer is parsed, so a twentieth answer that asks for no jump still
            // succeeds.
            if (requests == MaxLoginRequests)
            {
                const string tooMany = "Server LoginList responses too many jumps";
                Fail("[ResourceUpdater] fetch login info failed : " + tooMany, tooMany);
                yield break;
            }
            if (!IsWebAddress(info.url))
            {
                string refused = $"the login info redirects to '{info.url}', which is not an http or https address";
                Fail("[ResourceUpdater] fetch login info failed : " + refused, refused);
                yield break;
            }
            // pf and gv now come from the answer, not the local config, and the branch pair is not
            // carried over.
            url = info.url + "?" + LoginQuery(info.pf ?? "", info.gv ?? "") + AdvancePart();
            Log.Info("[ResourceUpdater] FetchLoginInfo *Jumps* to URL:" + url);
        }
    }

    // Every value is escaped: a device id or branch holding "&", "#", "+" or "%" must arrive as it is.
    private string LoginQuery(string pf, string gv) =>
        "pf=" + Uri.EscapeDataString(pf) + Pair("gv", gv) + Pair("platform", ResourceConfig.TargetName)
        + Pair("deviceid", Utilities.GetDeviceID()) + Pair("appver", Application.version)
        + Pair("resver", string.IsNullOrEmpty(oldResVersion) ? Application.version : oldResVersion);

    /// <summary>
    /// The leading "&amp;" means a pair must follow an existing parameter; Pair("branch",
    /// "a&amp;b") gives "&amp;branch=a%26b". The key is not escaped.
    /// </summary>
    private static string Pair(string key, string value) => "&" + key + "=" + Uri.EscapeDataString(value);

    /// <summary>Server-given addresses are web addresses only, so an answer cannot make the client read its own files.</summary>
    private static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string AdvancePart() =>
        Directory.Exists(Path.Combine(ResourceConfig.SaveDataPath, AdvanceDirectory)) ? "&advance=true" : "";
}
