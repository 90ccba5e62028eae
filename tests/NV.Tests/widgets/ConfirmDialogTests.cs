/*
 * Shows ConfirmDialog in a booted client and checks its wording, its placement and its answers.
 * The constructor boots a BootWorld on a fresh save directory and opens the alert, and the tests
 * then call ConfirmDialog.Show directly. Clicks are simulated by invoking the buttons' onClick
 * events, and a callback collects the answers.
 */
using Engine;
using Engine.UI;
using NV.Tests.Boot;

namespace NV.Tests.Widgets;

/// <summary>The dialog template of the sample's launcher bundle, shown over the boot scene's canvas once the application is up.</summary>
public sealed class ConfirmDialogTests : IClassFixture<SampleReleases>, IDisposable
{
    private readonly string _save;
    private readonly BootWorld _world;

    public ConfirmDialogTests(SampleReleases game)
    {
        _save = game.NewSaveDirectory();
        _world = new BootWorld(game.PackagedData, _save, "http://127.0.0.1:9/login-info");
        _world.OpenAlert();
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_save, recursive: true);
    }

    /// <summary>
    /// Inactive children are searched too, so a label can be read even when its button is hidden.
    /// </summary>
    private static string Label(Button button) => button.GetComponentInChildren<Text>(includeInactive: true)!.text;

    [Theory]
    [InlineData(1, "更新", "有新版本需要更新", "确定", "取消")]
    [InlineData(2, "更新", "遊戲已有最新版，請前往下載", "確定", "取消")]
    [InlineData(9, "Update", "The game has the latest version, please go to download", "Confirm", "Cancel")]
    public void Titles_texts_and_buttons_are_in_the_players_language(int language, string title, string content, string ok, string cancel)
    {
        // The key is itself Chinese text: language 1 gets its key back unchanged, while 2 and 9
        // look up a different key and get its translation.
        string key = language == 1 ? "有新版本需要更新" : "游戏已有最新版, 请前往下载";
        var dialog = ConfirmDialog.Show(key, language, null, isOkOnly: false)!;

        Assert.Equal((title, content, ok, cancel), (dialog.titleText!.text, dialog.contentText!.text, Label(dialog.btnOk!), Label(dialog.btnCancel!)));
        Assert.Equal("ConfirmDialog", dialog.gameObject.name);
        Assert.Equal("Canvas", dialog.transform.parent!.gameObject.name);
        var rect = (RectTransform)dialog.transform;
        // Anchors from (0, 0) to (1, 1) stretch the dialog over the whole canvas.
        Assert.Equal((Vector2.zero, Vector2.one), (rect.anchorMin, rect.anchorMax));
    }

    [Fact]
    public void Cancel_answers_false_once_and_removes_the_dialog_and_the_single_button_answers_true()
    {
        var answers = new List<bool>();
        var twoButtons = ConfirmDialog.Show("text", 9, answers.Add, isOkOnly: false)!;
        var single = ConfirmDialog.Show("text", 9, answers.Add, isOkOnly: true)!;
        Assert.Equal((true, true, false), (twoButtons.btnOk!.gameObject.activeSelf, twoButtons.btnCancel!.gameObject.activeSelf, twoButtons.btnOkOnly!.gameObject.activeSelf));
        Assert.Equal((false, false, true), (single.btnOk!.gameObject.activeSelf, single.btnCancel!.gameObject.activeSelf, single.btnOkOnly!.gameObject.activeSelf));

        // Both dialogs write to one list, so [false, true] proves that the second cancel click
        // added nothing. Removal is checked only after a step.
        twoButtons.btnCancel.onClick.Invoke();
        twoButtons.btnCancel.onClick.Invoke();
        single.btnOkOnly.onClick.Invoke();
        _world.Step();

        Assert.Equal([false, true], answers);
        Assert.False(twoButtons.IsAlive);
        Assert.False(single.IsAlive);
    }
}
