using System.Diagnostics;
using Engine;

namespace NV;

public sealed partial class DynamicAsyncController
{
    /// <summary>Cause of a slow-down: the watchdog cancelled an attempt that got no answer.</summary>
    public const int SlowDownStalled = 1;
    /// <summary>Cause of a slow-down: a transfer failed for good.</summary>
    public const int SlowDownFailed = 3;

    private const int LeastParallel = 2;
    private const int LongestTimeout = 60;

    public int asyncAgain;
    public int lastSize;
    public int lastSize2;
    private long lastTime;
    private long lastTime2;
    public float lastSpeed;
    public float lastSpeed2;
    public float timePad = 1;

    /// <summary>
    /// Whether one more transfer may start: only while at most one is still waiting for its body,
    /// and when the last completion or a sample taken at least <see cref="timePad"/> apart shows
    /// a higher throughput than the one before.
    /// </summary>
    private bool IsAsyncWell()
    {
        int beforeBody = 0;
        foreach (var transfer in reqDict.Values)
        {
            if (transfer.stat <= 2) beforeBody++;
        }
        if (beforeBody > 1) return false;
        if (lastSize < 1) return false;
        if (asyncAgain >= 1)
        {
            asyncAgain--;
            return true;
        }
        double since = SecondsSince(lastTime2);
        if (since <= timePad) return false;
        double interval = Math.Max(since, 0.01);
        int bytes = ReportedBytes();
        int growth = bytes - lastSize2;
        bool faster = false;
        if (growth >= 1)
        {
            float speed = (float)(growth / interval);
            faster = speed > lastSpeed2;
            if (speed > 0) lastSpeed2 = speed;
        }
        lastTime2 = Now();
        lastSize2 = bytes;
        return faster;
    }

    /// <summary>A transfer finished an attempt; may be called from any thread.</summary>
    public void AsyncReqFinish()
    {
        long finishedAt = Now();
        OnMainThread(() => RecordCompletion(finishedAt));
    }

    /// <summary>
    /// Narrows the parallelism and lengthens the time-out for the rest of the process, within
    /// <see cref="LeastParallel"/> transfers and <see cref="LongestTimeout"/> seconds; may be called from any thread.
    /// </summary>
    public void SlowDown(int cause) => OnMainThread(() => ApplySlowDown(cause));

    private void RecordCompletion(long finishedAt)
    {
        int bytes = ReportedBytes();
        if (lastSize > 0)
        {
            double interval = Math.Max(Stopwatch.GetElapsedTime(lastTime, finishedAt).TotalSeconds, 0.01);
            timePad = (float)Math.Max(interval, 1);
            float speed = (float)((bytes - lastSize) / interval);
            if (speed > lastSpeed) asyncAgain = interval < 0.5 ? 2 : 1;
            if (speed > 0)
            {
                lastSpeed = speed;
                lastSpeed2 = speed;
            }
        }
        lastTime = finishedAt;
        lastTime2 = finishedAt;
        lastSize = bytes;
        lastSize2 = bytes;
    }

    private void ApplySlowDown(int cause)
    {
        int oldLimit = reqNumLimit;
        reqNumLimit = Math.Max(LeastParallel, reqNumLimit - 1);
        Volatile.Write(ref reqTimeout, Math.Min(reqTimeout + 5, LongestTimeout));
        Log.Warning(string.Format("[SlowDown] {0} , {1} -> {2} , {3}", cause, oldLimit, reqNumLimit, reqTimeout));
    }

    // The two entry points change fields the scheduling reads every frame; running them on the main thread needs no lock.
    private void OnMainThread(Action action)
    {
        if (_mainThread.IsMainThread) action();
        else _mainThread.Post(action);
    }

    /// <summary>The bytes reported over all files, held at the largest count the progress callback can carry.</summary>
    private int ReportedBytes()
    {
        long bytes = 0;
        foreach (var info in _downloadSizeDict.Values) bytes += info.downloadSize;
        return (int)Math.Min(bytes, int.MaxValue);
    }
}
