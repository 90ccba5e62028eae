using System.Collections;
using System.Diagnostics;
using Engine;

namespace NV;

public sealed partial class DynamicAsyncController
{
    private const string InterruptedMessage = "[DynamicAsyncController] DoUpdate failed, Update interrupted";
    private static readonly WaitForFixedUpdate PhysicsStep = new();

    private int leftPointer;
    private int rightPointer;
    private bool leftStat;
    private string? _largeFile;
    private float _startTime;

    /// <summary>
    /// Starts the run on this component; yield the task to wait for its end. With version lines the
    /// version file is written once every file is in place. The run ends with <see cref="OnSuccess"/>,
    /// with <see cref="OnError"/>, or, when the version file cannot be written, after logging alone.
    /// </summary>
    public StepTask StartUpdate(string[]? _updateVersionAssets) => StartTask(Run(_updateVersionAssets));

    private IEnumerator Run(string[]? updateVersionAssets)
    {
        ResetRun();
        var files = _allList ??= new List<ResourceInfo>();
        while (leftPointer < files.Count)
        {
            if (rightPointer < leftPointer)
            {
                Log.Info(string.Format(" ..........  Break  Updater  : {0}, {1}", leftPointer, rightPointer));
                break;
            }
            var file = TakeNext(files);
            if (UseLimit == 0)
            {
                yield return StartTask(DoUpdateSync(_cdnUrl, file));
                continue;
            }
            while (reqDict.Count > 1 && (reqDict.Count >= reqNumLimit || !IsAsyncWell())) yield return null;
            Alternate(file);
            StartTask(DoUpdateAsync(_cdnUrl, file));
            yield return null;
        }

        Log.Info(string.Format("[DelayList] Start : {0}, rn:{1}", _delayList.Count, reqDict.Count));
        for (int i = 0; i < _delayList.Count; i++)
        {
            while (reqDict.Count > 1) yield return null;
            StartTask(DoUpdateAsync(_cdnUrl, _delayList[i]));
            if (_isDoUpdateOk) continue;
            foreach (var (_, transfer) in reqDict) Log.Info(string.Format("   Err  And  Wait : {0}, \n{1}", transfer.url, transfer));
            while (reqDict.Count > 0) yield return null;
            OnUpdateError();
            yield break;
        }

        while (true)
        {
            if (reqDict.Count == 0 && files.TrueForAll(IsFinished))
            {
                Complete(updateVersionAssets);
                yield break;
            }
            if (!_isDoUpdateOk || reqDict.Count == 0)
            {
                errorMsg = InterruptedMessage;
                Log.Error(errorMsg);
                OnUpdateError();
                yield break;
            }
            yield return null;
        }
    }

    private void ResetRun()
    {
        _startTime = Time.realtimeSinceStartup;
        _downloadSizeDict.Clear();
        StartTask(RefreshProgress());
        JumpNum = 0;
        RedownNum = 0;
        asyncAgain = 0;
        lastSize = 0;
        tmpSize = 0;
        _isDoUpdateOk = true;
        firstShowDebugInfo = true;
        reqDict.Clear();
        _delayList.Clear();
        timePad = 1;
        leftStat = true;
        leftPointer = 0;
        rightPointer = (_allList?.Count ?? 0) - 1;
        _largeFile = null;
    }

    private ResourceInfo TakeNext(List<ResourceInfo> files) => leftStat ? files[leftPointer++] : files[rightPointer--];

    /// <summary>One large file from the left end downloads while small ones are taken from the right.</summary>
    private void Alternate(ResourceInfo file)
    {
        if (leftStat)
        {
            _largeFile = file.Name;
            leftStat = false;
        }
        else if (_largeFile is not null && _downloadSizeDict.TryGetValue(_largeFile, out var large) && large.IsOver)
        {
            leftStat = true;
        }
    }

    private bool IsFinished(ResourceInfo file) => _downloadSizeDict.TryGetValue(file.Name, out var info) && info.IsOver;

    private void Complete(string[]? updateVersionAssets)
    {
        StopAllTasks();
        if (updateVersionAssets is not null)
        {
            try
            {
                SaveVersion(Path.Combine(ResourceConfig.SaveDataPath, ResourceBase.VersionFileName), updateVersionAssets);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                Log.Error("[ResourceUpdater] Save version.txt failed : " + failure);
                return;
            }
        }
        float elapsed = Math.Max(Time.realtimeSinceStartup - _startTime, 0.001f);
        Log.Info(string.Format("[DynamicAsyncController] StartUpdate  Over  \n {0}, {1}, {2} \n {3}, {4}",
            _allList!.Count, FormatTime(elapsed), FormatSize(ReportedBytes() / elapsed), JumpNum, RedownNum));
        if (updateVersionAssets is not null) DeleteReplacedFiles(updateVersionAssets);
        maxByteSize = 0;
        _allList.Clear();
        OnSuccess?.Invoke();
    }

    private void OnUpdateError()
    {
        StopAllTasks();
        WhereStop();
        _allList?.Clear();
        OnError?.Invoke(errorMsg ?? InterruptedMessage);
    }

    /// <summary>A resume walks the whole list again: complete files are skipped by their length, the others start anew.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        leftPointer = 0;
        rightPointer = (_allList?.Count ?? 0) - 1;
        _isDoUpdateOk = true;
    }

    private static long Now() => Stopwatch.GetTimestamp();

    private static double SecondsSince(long timestamp) => Stopwatch.GetElapsedTime(timestamp).TotalSeconds;
}
