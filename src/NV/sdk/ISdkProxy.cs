namespace NV;

/// <summary>The calls into the platform's account, payment and sharing SDK; its answers come back to <see cref="SdkManager"/>.</summary>
public interface ISdkProxy
{
    void InitSdk(string gameObject);
    void Login();
    void Logout();
    void Pay(string orderInfo);
    void SwitchAccount();
    void BindAccount(string type);
    void Exit();
    void UserCenter();
    void Help();
    void Report(string data);
    void Share(string manner, string data);
    void Plugin(string name, string data);
    void SetLanguage(string lan);
    void GetInfo(string name);
    bool HasSdk();
}
