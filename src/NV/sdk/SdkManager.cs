/*
 * Init builds the callback table and the proxy and starts the SDK; before that, requests are
 * dropped silently and their callbacks are not kept. Forward stores a callback under a fixed
 * operation name and then calls the proxy, and the matching On...Callback method passes the
 * answer's text to Answer, which looks the name up again. Login alone waits for initialization, by
 * parking itself under "Init".
 */
using Engine;

namespace NV;

/// <summary>
/// The scripts' way to the platform SDK. A call remembers its callback under the operation's
/// name and goes to the SDK through <see cref="ISdkProxy"/>; the SDK answers by a message to this
/// manager's scene object, which hands the text to the remembered callback. Main thread only.
/// </summary>
public sealed class SdkManager : Manager<SdkManager>
{
    private ISdkProxy? sdkProxy;
    /// <summary>
    /// Set by the first init answer, whatever its text says, and not reset here.
    /// </summary>
    private bool isInitFinish;
    /// <summary>
    /// One slot per operation name, null until Init. An answer leaves its entry in place, so a
    /// second answer runs the same callback again.
    /// </summary>
    private Dictionary<string, Action<object>?>? callbacks;

    public override void Init(GameObject parent)
    {
        base.Init(parent);
        callbacks = new Dictionary<string, Action<object>?>(StringComparer.Ordinal);
        sdkProxy = new AndroidSdkProxy();
        sdkProxy.InitSdk(gameObject.name);
    }

    public bool HasSdk() => sdkProxy?.HasSdk() ?? false;
    public bool IsSdkInitFinish() => isInitFinish;
    /// <summary>
    /// A name registered with a null callback counts as having none, so Answer skips it.
    /// </summary>
    public bool HasCallback(string name) => callbacks is not null && callbacks.TryGetValue(name, out var callback) && callback is not null;

    /// <summary>The newest registration under a name wins.</summary>
    public void RegisterCallback(string name, Action<object>? callback)
    {
        if (callbacks is null) return;
        callbacks.Remove(name);
        callbacks[name] = callback;
    }

    /// <summary>Before the SDK reported its initialization the login waits for it.</summary>
    public void Login(Action<object>? callback)
    {
        if (sdkProxy is null) return;
        RegisterCallback("Login", callback);
        if (isInitFinish)
        {
            sdkProxy.Login();
            return;
        }
        // Login(a) and then Login(b) before initialization overwrite both slots, so one login goes
        // out and b gets its answer.
        RegisterCallback("Init", _ =>
        {
            sdkProxy.Login();
            // Removed so that a repeated init answer does not log in again.
            callbacks!.Remove("Init");
        });
    }

    public void Logout(Action<object>? callback) => Forward("Logout", callback, p => p.Logout());
    /// <summary>
    /// Uses the "Login" slot because its answer arrives through OnLoginCallback; it replaces the
    /// callback of a login still waiting for its answer.
    /// </summary>
    public void SwitchAccount(Action<object>? callback) => Forward("Login", callback, p => p.SwitchAccount());
    public void BindAccount(string type, Action<object>? callback) => Forward("BindAccount", callback, p => p.BindAccount(type));
    public void Pay(string orderInfo, Action<object>? callback) => Forward("Pay", callback, p => p.Pay(orderInfo));
    public void Exit(Action<object>? callback) => Forward("Exit", callback, p => p.Exit());
    public void Share(string manner, string data, Action<object>? callback) => Forward("Share", callback, p => p.Share(manner, data));
    /// <summary>
    /// The slot is "Plugin" whatever the name argument is, so of two overlapping calls the later
    /// callback receives both answers. GetInfo behaves alike.
    /// </summary>
    public void Plugin(string name, string data, Action<object>? callback) => Forward("Plugin", callback, p => p.Plugin(name, data));
    public void GetInfo(string name, Action<object>? callback) => Forward("GetInfo", callback, p => p.GetInfo(name));
    public void UserCenter() => sdkProxy?.UserCenter();
    public void Help() => sdkProxy?.Help();
    public void Report(string data) => sdkProxy?.Report(data);
    public void SetLanguage(string lan) => sdkProxy?.SetLanguage(lan);

    public void OnInitCallback(string param)
    {
        // Set before the answer is handed on, so a Login made from within that callback goes out
        // at once.
        isInitFinish = true;
        Answer("Init", param);
    }

    public void OnLoginCallback(string param) => Answer("Login", param);
    public void OnBindAccountCallback(string param) => Answer("BindAccount", param);
    public void OnLogoutCallback(string param) => Answer("Logout", param);
    public void OnPayCallback(string param) => Answer("Pay", param);
    public void OnExitCallback(string param) => Answer("Exit", param);
    public void OnShareCallback(string param) => Answer("Share", param);
    public void OnPluginCallback(string param) => Answer("Plugin", param);
    public void OnGetInfoCallback(string param) => Answer("GetInfo", param);

    private void Forward(string name, Action<object>? callback, Action<ISdkProxy> call)
    {
        if (sdkProxy is null) return;
        // Registered before the call, so an answer that arrives during it already finds its
        // callback.
        RegisterCallback(name, callback);
        call(sdkProxy);
    }

    private void Answer(string name, string param)
    {
        if (!HasCallback(name)) return;
        try
        {
            callbacks![name]!(param);
        }
        catch (Exception failure)
        {
            // The exception ends here, so a failing script callback does not reach whoever
            // delivered the SDK's message.
            Log.Error($"[SdkManager] The {name} callback failed: {failure.Message}\n{failure.StackTrace}");
        }
    }
}
