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
    private readonly List<(ResourceInfo File, string Message)> _failures = new();
    private FileHashCache _hashes = null!;

    /// <summary>
    /// Starts the run on this component; yield the task to wait for its end. With version lines the
    /// version file is written once every file is in place. The run ends with <see cref="OnSuccess"/>
    /// when every file has arrived, or with <see cref="OnError"/> naming why one did not, why the
    /// list was refused or why the version file could not be written.
    /// </summary>
    public StepTask StartUpdate(string[]? _updateVersionAssets) => StartTask(Run(_updateVersionAssets));

    private IEnumerator Run(string[]? updateVersionAssets)
    {
        ResetRun();
        var files = _allList ??= new List<ResourceInfo>();
        if (Refusal(files) is { } refusal)
        {
            errorMsg = refusal;
            Log.Error(errorMsg);
            OnUpdateError();
            yield break;
        }
        yield return pipelined && UseLimit != 0 ? RunPipelined(files) : RunPerFile(files);

        // A transfer still running may yet fail for good, so the pass lasts until none is left:
        // every file that failed, however late, gets its one more transfer.
        Log.Info(string.Format("[DelayList] Start : {0}, rn:{1}", _delayList.Count, reqDict.Count));
        int delayed = 0;
        while (delayed < _delayList.Count || reqDict.Count > 0)
        {
            if (delayed < _delayList.Count && reqDict.Count <= 1) StartTask(DoUpdateAsync(_cdnUrl, _delayList[delayed++]));
            yield return null;
        }

        if (files.TrueForAll(IsFinished))
        {
            Complete(updateVersionAssets);
            yield break;
        }
        errorMsg = LastFailureOfAnUnfinishedFile();
        if (errorMsg == InterruptedMessage) Log.Error(errorMsg);
        OnUpdateError();
    }

    /// <summary>The main pass with one transfer per file, started at most one per frame.</summary>
    private IEnumerator RunPerFile(List<ResourceInfo> files)
    {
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
                yield return StartTask(DoUpdateSync(_cdnUrl, file, IsManifest(file)));
                continue;
            }
            while (reqDict.Count > 1 && (reqDict.Count >= reqNumLimit || !IsAsyncWell())) yield return null;
            Alternate(file);
            StartTask(DoUpdateAsync(_cdnUrl, file));
            yield return null;
        }
    }

    private static bool IsManifest(ResourceInfo file) => file.Name.StartsWith(ResourceConfig.TargetName + ".", StringComparison.Ordinal);

    /// <summary>Why the run fails: the latest failure of a file that never arrived, not one since mended by a retry.</summary>
    private string LastFailureOfAnUnfinishedFile()
    {
        for (int i = _failures.Count - 1; i >= 0; i--)
        {
            if (!IsFinished(_failures[i].File)) return _failures[i].Message;
        }
        return InterruptedMessage;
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
        _failures.Clear();
        _hashes = FileHashCache.Load(ResourceConfig.SaveDataPath);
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
                errorMsg = "[ResourceUpdater] Save version.txt failed : " + failure.Message;
                Log.Error(errorMsg);
                OnUpdateError();
                return;
            }
        }
        float elapsed = Math.Max(Time.realtimeSinceStartup - _startTime, 0.001f);
        Log.Info(string.Format("[DynamicAsyncController] StartUpdate  Over  \n {0}, {1}, {2} \n {3}, {4}",
            _allList!.Count, FormatTime(elapsed), FormatSize(ReportedBytes() / elapsed), JumpNum, RedownNum));
        if (updateVersionAssets is not null) DeleteReplacedFiles(_allList, ListedNames(updateVersionAssets));
        _hashes.Save();
        maxByteSize = 0;
        _allList.Clear();
        OnSuccess?.Invoke();
    }

    private void OnUpdateError()
    {
        StopAllTasks();
        StopPipeline();
        WhereStop();
        _hashes.Save();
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
