/*
 * Turns the per-file byte records into progress callbacks, on-screen debug text and log reports.
 * ResetRun clears the records and then starts RefreshProgress, whose loop has no exit of its own
 * and ends when Complete or OnUpdateError stops the tasks. The log methods only read shared state:
 * the file list, the records and the transfers in reqDict. Pipelined workers are not in reqDict,
 * so only the debug text shows them.
 */
using System.Collections;
using System.Text;
using Engine;

namespace NV;

public sealed partial class DynamicAsyncController
{
    private const float SpeedInterval = 0.5f;

    /// <summary>
    /// Reports progress every frame until the run's tasks are stopped. The reported count never
    /// goes down within a run, even when a retried transfer starts its count again.
    /// </summary>
    private IEnumerator RefreshProgress()
    {
        float speed = 0;
        float speedMark = Time.realtimeSinceStartup;
        float startMark = speedMark;
        int lastCount = maxByteSize;
        while (true)
        {
            int bytes = ReportedBytes();
            float now = Time.realtimeSinceStartup;
            if (now - speedMark > SpeedInterval)
            {
                // The mark moves by one fixed step, not to the current time, so late frames do not
                // shift the windows. A lag of 1.6 s is worked off over three frames: 1.6, 1.1,
                // 0.6, then 0.1 remains.
                speedMark += SpeedInterval;
                // Scales one window to bytes per second: 300,000 new bytes give 600,000.
                speed = (int)((bytes - lastCount) / SpeedInterval);
                lastCount = bytes;
            }
            if (showDebugInfo is not null) BuildDebugText(speed, bytes, now - startMark);
            // Complete zeroes this peak but OnUpdateError keeps it, so a run after a failed one
            // continues from the old peak.
            maxByteSize = Math.Max(maxByteSize, bytes);
            // Without useLocalSize the total is passed as 0, and the callback gets only the byte
            // count.
            OnUpdateProgress?.Invoke(maxByteSize, useLocalSize ? ExpectedSize : 0);
            yield return null;
        }
    }

    private void BuildDebugText(float speed, int bytes, float seconds)
    {
        tmpDebugStr.Clear();
        tmpDebugStr.AppendFormat("\n req:{0} , tmpSize:{1}, {2}, {3}, {4}\n", reqDict.Count, FormatSize(tmpSize), _isDoUpdateOk ? "T" : "F", reqNumLimit, reqTimeout);
        // s1 is the speed of the last window, s2 the average since the loop began, guarded because
        // the first frame may have zero elapsed time.
        tmpDebugStr.AppendFormat("({0} / {1} / {2}) s1:{3}, s2:{4}, t:{5}\n", leftPointer, rightPointer, Files.Count,
            FormatSize(speed), FormatSize(seconds > 0 ? bytes / seconds : 0), FormatTime(seconds));
        tmpDebugStr.AppendFormat("aa:{0} , t2:{1} , s2:{2} , {3}\n", asyncAgain, FormatTime((float)SecondsSince(lastTime2)), FormatSize(lastSpeed2), FormatTime(timePad));
        foreach (var transfer in reqDict.Values) tmpDebugStr.AppendFormat("  mid:{0} , req:{1}\n", transfer.MId, transfer);
        // Finished workers stay in the list until the next pipelined pass clears it, hence the
        // filter.
        foreach (var worker in _workers.Where(w => !w.IsFinished)) tmpDebugStr.AppendFormat("  worker: {0}\n", worker);
    }

    /// <summary>Logs where a failed run stopped: the bytes reported and the files without a progress record.</summary>
    public void WhereStop()
    {
        // Must run before the file list is cleared, as OnUpdateError does. A record of zero bytes
        // counts, so a file that QueueJobs queued is not listed even if it never arrived.
        var missing = Files.Where(file => !_downloadSizeDict.ContainsKey(file.Name)).ToList();
        var names = new StringBuilder();
        foreach (var file in missing) names.AppendFormat("{0}\n", file.FullName);
        Log.Info(string.Format("  _______  WhereStop : {0} , {1} , {2} , {3}\n no down:{4}", FormatSize(ReportedBytes()), _isDoUpdateOk, missing.Count, _cdnUrl, names));
        Log.Info(string.Format("  _______  WhereStop  Dev Inof : \n{0}", string.Concat(reqDict.Values.Select(transfer => transfer + "\n"))));
    }

    /// <summary>Logs every file whose reported bytes differ from its listed size.</summary>
    public void LogUpdate()
    {
        foreach (var file in Files)
        {
            if (!_downloadSizeDict.TryGetValue(file.Name, out var info)) Log.Info(string.Format("   After  Updater  No !: {0}", file.Name));
            else if (info.downloadSize != file.Size) Log.Info(string.Format("   After  Updater : {0}, {1}, {2} ", file.Name, info.downloadSize, file.Size));
        }
        Log.Info(string.Format("   End  See  !: {0} , {1} , {2}", ReportedBytes(), ExpectedSize, reqDict.Count));
    }

    /// <summary>Logs every transfer in flight.</summary>
    public void LogReq()
    {
        foreach (var transfer in reqDict.Values) Log.Info(string.Format("   See  Req : {0} , {1}", transfer, transfer.url));
        Log.Info(string.Format("   End  See  !: {0} , {1} , {2}", ReportedBytes(), ExpectedSize, reqDict.Count == 0));
    }
}
