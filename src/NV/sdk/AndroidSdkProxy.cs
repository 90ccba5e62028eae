/*
 * The constructor asks the wrapper class for its instance once, and whether that reference is null
 * decides what the object does from then on. The SDK requests differ only in the method name and
 * arguments they hand to the private Call, which drops them when there is no instance and logs an
 * exception instead of passing it on. None of them returns a result.
 */
using Engine;

namespace NV;

/// <summary>
/// Forwards every call to the platform side's SDK wrapper class. Without that class (any desktop
/// player that registers no stand-in) it says so once and every call does nothing.
/// </summary>
public sealed class AndroidSdkProxy : ISdkProxy
{
    public const string WrapperClass = "com.quillmarsh.SdkHelper";

    private readonly IPlatformObject? androidProxy;

    public AndroidSdkProxy()
    {
        try
        {
            // A result that is not an IPlatformObject, null included, becomes an exception, so it
            // ends in the same catch as a missing class and leaves the field null.
            androidProxy = Runtime.Current.PlatformClasses.Find(WrapperClass).Call("getInstance") as IPlatformObject
                ?? throw new InvalidOperationException(WrapperClass + ".getInstance returned no object");
        }
        catch (Exception failure)
        {
            Log.Info("Don't have java SdkHelper class, " + failure.Message);
        }
    }

    public void InitSdk(string gameObject)
    {
        // Tested here as well as in Call, because the arguments are evaluated first and
        // CurrentActivity would otherwise be read without an SDK.
        if (androidProxy is not null) Call("initSdk", Runtime.Current.PlatformClasses.CurrentActivity, gameObject);
    }

    public void Login() => Call("login");
    public void Logout() => Call("logout");
    public void Pay(string orderInfo) => Call("pay", orderInfo);
    public void SwitchAccount() => Call("switchAccount");
    public void BindAccount(string type) => Call("bindAccount", type);
    public void Exit() => Call("exit");
    public void UserCenter() => Call("userCenter");
    public void Help() => Call("help");
    public void Report(string data) => Call("report", data);
    public void Share(string manner, string data) => Call("share", manner, data);
    public void Plugin(string name, string data) => Call("plugin", name, data);
    public void SetLanguage(string lan) => Call("setLanguage", lan);
    public void GetInfo(string name) => Call("getInfo", name);
    /// <summary>
    /// True once the instance was obtained, even if initSdk failed.
    /// </summary>
    public bool HasSdk() => androidProxy is not null;

    private void Call(string method, params object?[] args)
    {
        if (androidProxy is null) return;
        try
        {
            androidProxy.Call(method, args);
        }
        catch (Exception failure)
        {
            Log.Error($"[AndroidSdkProxy] {WrapperClass}.{method} failed: {failure.Message}");
        }
    }
}
