/*
 * Checks the modal alert from the outside, by pressing points on the screen where its buttons are
 * expected and watching the callback. An alert must answer once, disappear afterwards, and keep
 * clicks from what lies under it while it is open. A fixture created with a dialog answer must
 * instead have the alert answered without input, after a delay and with a line in the console.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class AlertTests
{
    private static readonly Vector2 AcceptButton = UiFixture.Screen(135, -160);
    private static readonly Vector2 DismissButton = UiFixture.Screen(-135, -160);

    /// <summary>
    /// Press and release are stepped separately, so the interface sees them in two different
    /// frames.
    /// </summary>
    private static void Click(UiFixture ui, Vector2 point)
    {
        ui.Input.PressPointer(point);
        ui.World.Step();
        ui.Input.ReleasePointer(point);
        ui.World.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_of_either_button_answers_once_and_removes_the_alert(bool accept)
    {
        using var ui = new UiFixture();
        var answers = new List<bool>();
        var alert = Alert.Show("提示", "Update error: timed out", "Retry", "Cancel", answers.Add);
        ui.World.Step();

        Assert.Equal(["提示", "Update error: timed out", "Retry", "Cancel"], new[] { alert.title, alert.message, alert.acceptLabel, alert.dismissLabel });
        Assert.Single(Alert.Open());
        Click(ui, accept ? AcceptButton : DismissButton);
        // A second answer with the opposite value must be ignored, so the list below still holds
        // just the first one.
        alert.Answer(!accept);

        Assert.Equal([accept], answers);
        Assert.Empty(Alert.Open());
        Assert.False(alert.IsAlive);
    }

    [Fact]
    public void While_it_is_open_nothing_beneath_it_takes_a_click()
    {
        using var ui = new UiFixture();
        var beneath = ui.Add<Image>("Beneath", new Vector2(135, -60), new Vector2(300, 400)).gameObject.AddComponent<Button>();
        int clicks = 0;
        beneath.onClick.AddListener(() => clicks++);
        bool? answer = null;
        Alert.Show("Title", "Message", "OK", "Cancel", a => answer = a);
        ui.World.Step();

        // The button beneath covers y from -260 to 140, so this point lies on it but well away
        // from the alert's own buttons at y -160.
        Click(ui, UiFixture.Screen(135, 100));
        Assert.Equal(0, clicks);
        Assert.Null(answer);
        Click(ui, AcceptButton);
        Assert.True(answer);
        // The same point now reaches the button beneath, since the previous click closed the
        // alert.
        Click(ui, AcceptButton);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(DialogAnswer.Accept, true, "[Dialog] Accepted automatically: 提示")]
    [InlineData(DialogAnswer.Dismiss, false, "[Dialog] Dismissed automatically: 提示")]
    public void A_runtime_that_answers_dialogs_answers_after_a_second_and_logs_it(DialogAnswer mode, bool expected, string logged)
    {
        using var ui = new UiFixture(mode);
        bool? answer = null;
        Alert.Show("提示", "Message", "Retry", "Cancel", a => answer = a);
        // No answer may come within 50 steps, yet it must be there after 65, which brackets the
        // delay from both sides.
        ui.World.Step(50);
        Assert.Null(answer);

        ui.World.Step(15);
        Assert.Equal(expected, answer);
        Assert.Contains(logged, ui.World.Console.ToString());
    }
}
