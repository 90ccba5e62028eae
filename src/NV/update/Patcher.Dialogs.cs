/*
 * Puts update offers and updater failures to the player and feeds the answers back into the patch
 * run. The answer to an offer starts a new task, either preloading or an update. The answer to an
 * error only sets _updateState, which CommonOperation polls every frame to decide whether to run
 * its operation again.
 */
using Engine;
using Engine.UI;

namespace NV;

public sealed partial class Patcher
{
    /// <summary>Offers the download of <paramref name="size"/> bytes, or, for size 0, the newer application.</summary>
    private void ShowUpdatePanel(int size, bool isOkOnly)
    {
        string message = size > 0
            ? LanguageInfo.GetContent(language, "有新版本需要更新") + "(v" + updater!.GetOldResVersion() + "/v" + updater.GetNewResVersion() + ")"
                + LanguageInfo.GetContent(language, "，文件大小：") + Utilities.GetFileSize(size)
            : LanguageInfo.GetContent(language, "游戏已有最新版, 请前往下载");
        ConfirmDialog.Show(message, language, accepted => OnOfferAnswered(accepted, size), isOkOnly);
    }

    private void OnOfferAnswered(bool accepted, int size)
    {
        if (!accepted)
        {
            // Declining does not end the run: preloading goes ahead and the game starts on the
            // resources already installed.
            StartTask(ResourcePreload());
            return;
        }
        progressObj?.SetActive(true);
        StartTask(size > 0 ? DoUpdate() : ForceUpdate());
    }

    private void OnUpdateError(string message)
    {
        Log.Error("[Patcher] Update resource files failed: " + message);
        // CommonOperation waits only while it sees this state; left at Updating, it would end as
        // soon as the failed operation returned, before the player had answered.
        _updateState = UpdateState.WaitingOrder;
        Alert.Show(
            LanguageInfo.GetContent(language, "提示"),
            LanguageInfo.GetContent(language, "更新出错：") + message,
            LanguageInfo.GetContent(language, "重试"),
            LanguageInfo.GetContent(language, "取消"),
            OnErrorAnswered);
    }

    private void OnErrorAnswered(bool retry)
    {
        if (retry)
        {
            Log.Info("[Patcher] onUpdateError : retry update");
            _updateState = UpdateState.Retry;
        }
        else
        {
            Log.Info("[Patcher] onUpdateError : interrupt update");
            _updateState = UpdateState.Break;
        }
    }
}
