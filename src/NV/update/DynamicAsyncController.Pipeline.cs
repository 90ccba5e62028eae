using System.Collections;
using System.Collections.Concurrent;
using Engine;

namespace NV;

public sealed partial class DynamicAsyncController
{
    /// <summary>
    /// The "pipelined" key of UpdateAsyncSettings: a started transfer is a connection worker that
    /// fetches files from the run's queue until it is empty, instead of one transfer per file.
    /// </summary>
    public bool pipelined;

    private readonly List<DownloadWorker> _workers = new();
    private CancellationTokenSource? _pipelineStop;

    /// <summary>Transfers of either mode now running.</summary>
    public int TransfersInFlight => reqDict.Count + _workers.Count(w => !w.IsFinished);

    /// <summary>
    /// The main pass of the pipelined mode. At most one worker starts per frame, up to
    /// <see cref="reqNumLimit"/>; beyond <see cref="LeastParallel"/> the ramp-up rule decides, and a
    /// slow-down lowers the limit, which the workers above it obey after their current file.
    /// </summary>
    private IEnumerator RunPipelined(List<ResourceInfo> files)
    {
        var queue = new ConcurrentQueue<DownloadWorker.Job>(QueueJobs(files));
        _pipelineStop = new CancellationTokenSource();
        _workers.Clear();
        while (!queue.IsEmpty || _workers.Exists(w => !w.IsFinished))
        {
            int running = _workers.Count(w => !w.IsFinished);
            if (!queue.IsEmpty && running < reqNumLimit && (running < LeastParallel || IsAsyncWell())) StartWorker(queue);
            RecordWorkerProgress();
            yield return null;
        }
        StopPipeline();
    }

    /// <summary>The files not yet on disk, with their directories made once for the whole run.</summary>
    private List<DownloadWorker.Job> QueueJobs(List<ResourceInfo> files)
    {
        var jobs = new List<DownloadWorker.Job>();
        var directories = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            string target = TargetPath(file);
            if (IsOnDisk(file, target, countSkip: true)) continue;
            string directory = Path.GetDirectoryName(target)!;
            if (!directories.Contains(directory))
            {
                if (!MadeDirectory(file, directory)) continue;
                directories.Add(directory);
            }
            Record(file, 0, false);
            jobs.Add(new DownloadWorker.Job(file, target, JoinUrl(_cdnUrl, file.FullName)));
        }
        return jobs;
    }

    /// <summary>False (recorded as the file's failure) when the folder cannot be made, say because a file stands in its place.</summary>
    private bool MadeDirectory(ResourceInfo file, string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            return true;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Failed(file, string.Format("[DynamicAsyncController] Download file failed : {0}\ncannot make the folder {1}: {2}", file.FullName, directory, failure.Message));
            return false;
        }
    }

    private void StartWorker(ConcurrentQueue<DownloadWorker.Job> queue)
    {
        var worker = new DownloadWorker(_workers.Count(w => !w.IsFinished), queue, this, _mainThread, _pipelineStop!.Token);
        _workers.Add(worker);
        worker.Start(job => Arrived(job.File, job.Target), (job, message) =>
        {
            Failed(job.File, string.Format("[DynamicAsyncController] Download file failed : {0}\n{1}", job.File.FullName, message));
            if (!_delayList.Contains(job.File)) _delayList.Add(job.File);
        });
    }

    private void RecordWorkerProgress()
    {
        foreach (var worker in _workers)
        {
            if (worker.Current is { } file && !IsFinished(file)) Record(file, worker.ReadSize, false);
        }
    }

    /// <summary>Tells the workers to stop after their current read; called when a run ends or is abandoned.</summary>
    private void StopPipeline()
    {
        _pipelineStop?.Cancel();
        _pipelineStop = null;
    }
}
