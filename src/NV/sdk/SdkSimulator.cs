/*
 * Plays the SDK side of the account and payment flow, with no network behind it. Calls enter by
 * method name through Call, which builds a result object and hands it to Answer; that turns it
 * into JSON and sends it to the receiver through the platform. The receiver, the signed-in account
 * and an order counter carry over between calls. initSdk has to come first, because it supplies
 * the receiver and answers are dropped until there is one.
 */
using System.Text.Json;
using Engine;

namespace NV;

/// <summary>
/// A desktop stand-in for the platform's SDK wrapper: it answers the wrapper's methods with the
/// messages a real SDK sends, a frame later, so that the account and payment flow can be
/// developed without a device. The operations named in the failing set answer with a failure.
/// </summary>
public sealed class SdkSimulator : IPlatformObject
{
    /// <summary>
    /// Names the failing set may contain, matched case-sensitively: "Login" is rejected by
    /// Register. Methods that send no answer, such as getInstance or help, are absent because there
    /// is no message to turn into a failure.
    /// </summary>
    public static readonly string[] Operations =
        ["initSdk", "login", "logout", "switchAccount", "bindAccount", "pay", "exit", "share", "plugin", "getInfo"];

    public static readonly TestAccount FirstAccount = new("sim-10001", "Test Player", "sim-token-10001");
    public static readonly TestAccount SwitchedAccount = new("sim-10002", "Second Player", "sim-token-10002");

    private readonly PlatformClasses _platform;
    private readonly HashSet<string> _failing;
    private string? _receiver;
    /// <summary>
    /// Null while nobody is signed in; bindAccount and pay then answer with code 3.
    /// </summary>
    private TestAccount? _account;
    private int _orders;

    private SdkSimulator(PlatformClasses platform, IEnumerable<string> failing)
    {
        _platform = platform;
        _failing = new HashSet<string>(failing, StringComparer.Ordinal);
    }

    public sealed record TestAccount(string uid, string name, string token);

    /// <summary>Registers a simulator under the wrapper's class name.</summary>
    /// <exception cref="ArgumentException">A failing operation is not one the wrapper has.</exception>
    public static SdkSimulator Register(PlatformClasses platform, IEnumerable<string> failing)
    {
        // Copied once because the sequence is walked twice, by the check below and by the
        // constructor.
        var failingList = failing.ToArray();
        if (failingList.FirstOrDefault(name => !Operations.Contains(name)) is { } unknown)
            throw new ArgumentException($"'{unknown}' is not an SDK operation; the simulator knows {string.Join(", ", Operations)}");
        var simulator = new SdkSimulator(platform, failingList);
        platform.Register(AndroidSdkProxy.WrapperClass, simulator);
        return simulator;
    }

    public object? Call(string method, params object?[] args)
    {
        // A missing or null argument reads as an empty string, so a short argument list does not
        // throw.
        string Arg(int i) => i < args.Length ? args[i]?.ToString() ?? "" : "";
        switch (method)
        {
            case "getInstance":
                return this;
            case "initSdk":
                // Stored before answering, so that the reply to initSdk itself has somewhere to
                // go. This happens for a simulated failure too.
                _receiver = Arg(1);
                Answer(method, "OnInitCallback", new { code = 0, msg = "ok", channel = "desktop-simulator" });
                break;
            case "login":
                SignIn(method, FirstAccount);
                break;
            case "switchAccount":
                SignIn(method, SwitchedAccount);
                break;
            case "logout":
                _account = null;
                Answer(method, "OnLogoutCallback", new { code = 0, msg = "ok" });
                break;
            case "bindAccount":
                Answer(method, "OnBindAccountCallback", SignedIn(new { code = 0, msg = "ok", type = Arg(0), uid = _account?.uid }));
                break;
            case "pay":
                // The counter rises before it is formatted, so the first receipt is sim-receipt-1.
                // The object is built before SignedIn chooses, so a pay without an account also
                // uses up a number.
                Answer(method, "OnPayCallback", SignedIn(new { code = 0, msg = "ok", order = Arg(0), receipt = $"sim-receipt-{++_orders}", uid = _account?.uid }));
                break;
            case "exit":
                Answer(method, "OnExitCallback", new { code = 0, msg = "ok" });
                break;
            case "share":
                Answer(method, "OnShareCallback", new { code = 0, msg = "ok", manner = Arg(0), data = Arg(1) });
                break;
            case "plugin":
                Answer(method, "OnPluginCallback", new { code = 0, msg = "ok", name = Arg(0), data = Arg(1) });
                break;
            case "getInfo":
                Answer(method, "OnGetInfoCallback", new { code = 0, msg = "ok", name = Arg(0), value = Info(Arg(0)) });
                break;
            case "userCenter" or "help" or "report" or "setLanguage":
                Log.Info($"[SdkSimulator] {method}({string.Join(", ", args)})");
                break;
            default:
                throw new MissingMethodException($"{AndroidSdkProxy.WrapperClass} has no method '{method}'");
        }
        return null;
    }

    private void SignIn(string method, TestAccount account)
    {
        // A simulated failure leaves the earlier account in place: after login, a failing
        // switchAccount keeps sim-10001 signed in.
        if (!_failing.Contains(method)) _account = account;
        Answer(method, "OnLoginCallback", new { code = 0, msg = "ok", account.uid, account.name, account.token });
    }

    private object SignedIn(object answer) => _account is null ? new { code = 3, msg = "no account is signed in" } : answer;

    /// <summary>
    /// An unknown name gives an empty value, still sent with code 0.
    /// </summary>
    private string Info(string name) => name switch
    {
        "channel" => "desktop-simulator",
        "uid" => _account?.uid ?? "",
        "language" => SystemInfo.systemLanguage.ToString(),
        "deviceId" => SystemInfo.deviceUniqueIdentifier,
        _ => "",
    };

    private void Answer(string method, string operation, object answer)
    {
        if (_receiver is null) return;
        // The failing set overrides the prepared answer: a failing pay reports code 1 even when
        // signed out, where it would otherwise report 3.
        var text = _failing.Contains(method)
            ? JsonSerializer.Serialize(new { code = 1, msg = $"simulated failure of {method}" })
            : JsonSerializer.Serialize(answer);
        Log.Info($"[SdkSimulator] {method} -> {operation} {text}");
        _platform.SendMessage(_receiver, operation, text);
    }
}
