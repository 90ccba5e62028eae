/*
 * Drives SdkManager inside a ClientWorld, with SdkSimulator registered as the platform class that
 * answers it. Start registers the simulator and then initializes the manager; requests return at
 * once, and answers reach the callbacks while the world is stepped. The callbacks write tagged
 * lines into one shared list, which the tests wait on and compare.
 */
using Engine;

namespace NV.Tests.Sdk;

public sealed class SdkManagerTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly List<string> _answers = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Registers the simulator before Init, so the manager finds the class when it starts. The
    /// arguments name the operations that are to answer with code 1.
    /// </summary>
    private SdkManager Start(params string[] failing)
    {
        SdkSimulator.Register(_world.Runtime.PlatformClasses, failing);
        var sdk = SdkManager.Instance;
        sdk.Init(new GameObject("AppRoot"));
        return sdk;
    }

    /// <summary>
    /// Prefixes each answer with the caller's tag, so the list shows which callback was used as
    /// well as what it received.
    /// </summary>
    private Action<object> Answer(string who) => text => _answers.Add(who + " " + text);

    [Fact]
    public void Without_the_wrapper_class_every_call_is_a_no_op_and_the_absence_is_logged_once()
    {
        var sdk = SdkManager.Instance;
        sdk.Init(new GameObject("AppRoot"));
        sdk.Login(Answer("login"));
        sdk.Pay("{}", Answer("pay"));
        // Gives a late answer ten steps to arrive before the list is asserted empty.
        _world.Step(10);

        Assert.False(sdk.HasSdk());
        Assert.Empty(_answers);
        Assert.Single(_world.LogLines, l => l == "Don't have java SdkHelper class, class com.quillmarsh.SdkHelper is not present on this platform");
    }

    [Fact]
    public void A_login_before_the_sdk_reported_its_initialization_waits_for_it()
    {
        var sdk = Start();
        sdk.Login(Answer("login"));
        Assert.True(sdk.HasCallback("Init"));
        Assert.False(sdk.IsSdkInitFinish());
        _world.StepUntil(() => _answers.Count == 1);

        Assert.True(sdk.IsSdkInitFinish());
        Assert.False(sdk.HasCallback("Init"));
        Assert.StartsWith("login {\"code\":0,\"msg\":\"ok\",\"uid\":\"sim-10001\"", _answers[0]);
        // FindIndex gives -1 for a missing line, so the range from 0 to loginAt - 1 fails if
        // either line is absent as well as when the login comes first.
        var initAt = Array.FindIndex(_world.LogLines, l => l.StartsWith("[SdkSimulator] initSdk -> OnInitCallback"));
        var loginAt = Array.FindIndex(_world.LogLines, l => l.StartsWith("[SdkSimulator] login -> OnLoginCallback"));
        Assert.InRange(initAt, 0, loginAt - 1);
    }

    [Fact]
    public void Switching_accounts_replaces_the_login_callback_and_answers_through_it()
    {
        var sdk = Start();
        sdk.Login(Answer("first"));
        _world.StepUntil(() => _answers.Count == 1);
        // The new uid sim-10002 must come through the "switch" callback, while "first" keeps its
        // single answer.
        sdk.SwitchAccount(Answer("switch"));
        _world.StepUntil(() => _answers.Count == 2);

        Assert.StartsWith("switch {\"code\":0,\"msg\":\"ok\",\"uid\":\"sim-10002\"", _answers[1]);
        Assert.Single(_answers, a => a.StartsWith("first"));
    }

    [Fact]
    public void Two_pays_before_the_first_answer_both_answer_the_second_callback_with_their_own_orders()
    {
        var sdk = Start();
        sdk.Login(Answer("login"));
        _world.StepUntil(() => _answers.Count == 1);
        // No step runs between the two calls, so the second callback is in place before either
        // answer arrives. The count of 3 is the login plus two payments.
        sdk.Pay("order-A", Answer("pay1"));
        sdk.Pay("order-B", Answer("pay2"));
        _world.StepUntil(() => _answers.Count == 3);

        Assert.Equal(
            ["pay2 {\"code\":0,\"msg\":\"ok\",\"order\":\"order-A\",\"receipt\":\"sim-receipt-1\",\"uid\":\"sim-10001\"}",
             "pay2 {\"code\":0,\"msg\":\"ok\",\"order\":\"order-B\",\"receipt\":\"sim-receipt-2\",\"uid\":\"sim-10001\"}"],
            _answers.Skip(1));
    }

    [Fact]
    public void Failures_are_configured_per_operation_and_an_unknown_operation_is_refused()
    {
        // Only "pay" is set to fail, so the info request must still return code 0.
        var sdk = Start("pay");
        sdk.Login(Answer("login"));
        _world.StepUntil(() => _answers.Count == 1);
        sdk.Pay("order-A", Answer("pay"));
        sdk.GetInfo("channel", Answer("info"));
        _world.StepUntil(() => _answers.Count == 3);

        Assert.Contains("pay {\"code\":1,\"msg\":\"simulated failure of pay\"}", _answers);
        Assert.Contains("info {\"code\":0,\"msg\":\"ok\",\"name\":\"channel\",\"value\":\"desktop-simulator\"}", _answers);
        Assert.Throws<ArgumentException>(() => SdkSimulator.Register(_world.Runtime.PlatformClasses, ["fly"]));
    }
}
