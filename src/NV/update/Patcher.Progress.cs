/*
 * Handles the events that Awake subscribes to on both updaters. Progress reports go to whichever
 * screen elements are present, while the success handlers set _updateState to Done, which lets
 * CommonOperation return to the patch run.
 */
using Engine;

namespace NV;

public sealed partial class Patcher
{
    /// <summary>Progress of either updater; a total of 0 means the patcher's combined total.</summary>
    private void OnUpdateProgress(int current, int total)
    {
        if (total == 0) total = totalSize;
        if (_phase == PatcherPhase.Update && PhaseText is not null)
        {
            PhaseText.text = LanguageInfo.GetContent(language, "正在更新") + " " + Utilities.GetFileSize(current) + "/" + Utilities.GetFileSize(total);
            updater?.OnUpdateDebugInfo(PhaseText);
        }
        if (progress is not null && pregerssText is not null && total > 0)
        {
            // The cast avoids integer division, which would give 0 until the end: 1 of 4 bytes
            // gives 0.25, shown as 25%.
            float fraction = (float)current / total;
            progress.value = fraction;
            pregerssText.text = (int)(fraction * 100) + "%";
        }
        if (speedText is not null && total > 0)
        {
            _rate.Sample(current, Time.realtimeSinceStartup);
            speedText.text = _rate.Describe(total - current);
        }
    }

    private void OnUpdateSuccess()
    {
        Log.Info("[Patcher] Update success");
        _updateState = UpdateState.Done;
    }

    private void OnInitLanguage(int code)
    {
        Log.Info(string.Format("[Patcher] Init Language success. {0}", code));
        language = code;
        // The locale follows the code the language updater settled on, which may differ from the
        // one LoadLanguage chose.
        Locale.Instance.SetLanguage(code);
        _updateState = UpdateState.Done;
    }
}
