using Engine;

namespace Platform.AssetPackages;

/// <summary>Downloads the bundles a package lacks: a parallel limit, a retry budget per file, progress and error callbacks.</summary>
/// <remarks>
/// <para>Made by <see cref="AssetPackage.CreateDownloader"/>; nothing moves until <see cref="BeginDownload"/>. Callbacks
/// run on the main thread from the scheduler's pass. The fetching itself runs in up to the parallel limit of lanes on
/// the thread pool, each going on to the next ready file as soon as one is in; the main thread makes the addresses,
/// counts what finished and schedules the retries.</para>
/// <para>A failed request with retries left waits until 1 s of unscaled time has passed, uses one retry, calls the
/// before-retry hook with the address that failed, logs a warning and asks again (alternating the main and the
/// fallback address). A file whose retries are used up reports to <see cref="OnDownloadError"/> and fails the
/// downloader; the other running requests are cancelled.</para>
/// </remarks>
public sealed class PackageDownloader : PackageOperation
{
    /// <summary>Unscaled seconds between a failure and its retry.</summary>
    public const float RetryDelaySeconds = 1f;

    private readonly AssetPackage _package;
    private readonly List<FileJob> _queue;
    private readonly List<FileJob> _waiting = new();
    private readonly int _parallelLimit;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _cancel = new();

    // Shared with the lanes, under _gate: the jobs ready to fetch (addresses made on the main thread), those being
    // fetched, and those finished that the main thread has not yet looked at.
    private readonly object _gate = new();
    private readonly LinkedList<FileJob> _ready = new();
    private readonly List<FileJob> _active = new();
    private readonly Queue<(FileJob Job, Exception? Error)> _finished = new();
    private int _lanes;

    private long _doneBytes;
    private int _reportedCount;
    private long _reportedBytes;
    private bool _began;
    private bool _cancelled;

    internal PackageDownloader(AssetPackage package, List<BundleRecord> bundles, int parallelLimit, int retryCount, TimeSpan timeout, Action<string>? beforeRetry)
    {
        _package = package;
        _queue = bundles.Select(b => new FileJob(b, retryCount)).ToList();
        _parallelLimit = parallelLimit;
        _timeout = timeout;
        BeforeRetry = beforeRetry;
        Package = package;
        TotalDownloadCount = bundles.Count;
        TotalDownloadBytes = bundles.Sum(b => b.Size);
    }

    /// <summary>Files to download.</summary>
    public int TotalDownloadCount { get; }

    /// <summary>Bytes to download.</summary>
    public long TotalDownloadBytes { get; }

    /// <summary>Files downloaded and verified so far.</summary>
    public int CurrentDownloadCount { get; private set; }

    /// <summary>Bytes downloaded so far (never more than <see cref="TotalDownloadBytes"/>).</summary>
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>Requests running now.</summary>
    public int ActiveRequestCount
    {
        get { lock (_gate) return _active.Count; }
    }

    /// <summary>Called when a file fails for good: (file name, error).</summary>
    public DownloadErrorCallback? OnDownloadError { get; set; }

    /// <summary>Called when the counts or bytes move: (total count, current count, total bytes, current bytes).</summary>
    public DownloadProgressCallback? OnDownloadProgress { get; set; }

    /// <summary>Called with the failed address just before a retry; the package's hook when the downloader was made.</summary>
    public Action<string>? BeforeRetry { get; set; }

    /// <summary>The names of the files to download, in order.</summary>
    public IReadOnlyList<string> FileNames
    {
        get
        {
            lock (_gate) return _queue.Concat(_ready).Concat(_active).Concat(_waiting).Select(j => j.Bundle.FileName).ToArray();
        }
    }

    /// <summary>Starts downloading; a second call does nothing.</summary>
    public void BeginDownload()
    {
        if (_began) return;
        _began = true;
        _package.Manager.Scheduler.Start(this, _package);
    }

    /// <summary>Stops every request; the downloader fails with "download cancelled". Partial files stay for a later resume.</summary>
    public void CancelDownload()
    {
        _cancelled = true;
        _cancel.Cancel();
        if (!_began) { BeginDownload(); return; }
        MarkFailed($"download of package '{_package.Name}' cancelled");
    }

    protected override void OnStart()
    {
        if (_cancelled) { MarkFailed($"download of package '{_package.Name}' cancelled"); return; }
        if (_package.IsDestroyed) { MarkFailed($"package '{_package.Name}' was destroyed"); return; }
        if (TotalDownloadCount == 0) { MarkSucceeded(); return; }
        Pump();
    }

    protected override void OnUpdate() => Pump();

    protected override void OnAbort() => _cancel.Cancel();

    private void Pump()
    {
        float now = Time.UnscaledTime;

        // Runs every frame; a frame with nothing to do takes the lock once and allocates nothing.
        while (true)
        {
            (FileJob Job, Exception? Error) finished;
            lock (_gate)
            {
                if (!_finished.TryDequeue(out finished)) break;
            }
            var job = finished.Job;
            if (finished.Error is null)
            {
                CurrentDownloadCount++;
                _doneBytes += job.Bundle.Size;
                job.Bytes = 0;
            }
            else if (!Failed(job, finished.Error, now)) return;
        }

        for (int i = 0; i < _waiting.Count;)
        {
            var job = _waiting[i];
            if (now < job.RetryAt) { i++; continue; }
            _waiting.RemoveAt(i);
            Retry(job);
        }

        if (_queue.Count > 0 && Status == OperationStatus.Processing)
        {
            // Addresses come from the remote-address service, which belongs to the main thread; the lanes only fetch.
            foreach (var job in _queue) Prepare(job);
            lock (_gate)
                foreach (var job in _queue) _ready.AddLast(job);
            _queue.Clear();
        }
        StartLanes();

        Report();
        bool idle;
        lock (_gate) idle = _ready.Count == 0 && _active.Count == 0 && _finished.Count == 0;
        if (idle && _waiting.Count == 0) MarkSucceeded();
    }

    /// <summary>A request failed: waits for a retry while the budget lasts (true), else fails the downloader (false).</summary>
    private bool Failed(FileJob job, Exception exception, float now)
    {
        string error = exception is OperationCanceledException ? $"download of {job.Bundle.FileName} cancelled" : exception.GetBaseException().Message;
        job.Bytes = 0;
        if (job.RetriesLeft > 0 && !_cancel.IsCancellationRequested)
        {
            job.RetryAt = now + RetryDelaySeconds;
            job.LastError = error;
            _waiting.Add(job);
            return true;
        }
        Report();
        Invoke(() => OnDownloadError?.Invoke(job.Bundle.FileName, error), "error callback");
        _cancel.Cancel();
        MarkFailed(error);
        return false;
    }

    /// <summary>Uses one retry of a job whose wait is over and puts it at the head of the queue.</summary>
    private void Retry(FileJob job)
    {
        job.RetriesLeft--;
        Invoke(() => BeforeRetry?.Invoke(job.Address), "before-retry hook");
        Log.Warning("Retrying {0} of package '{1}' ({2} retries left) after: {3}", job.Bundle.FileName, _package.Name, job.RetriesLeft, job.LastError);
        if (Status != OperationStatus.Processing) return;
        Prepare(job);
        lock (_gate) _ready.AddFirst(job);
    }

    /// <summary>Picks the address of the job's next attempt (main and fallback in turn) and what it fetches with.</summary>
    private void Prepare(FileJob job)
    {
        job.Address = "";
        job.Setup = null;
        try
        {
            var remote = _package.Remote ?? throw new FetchException($"package '{_package.Name}' has no remote-address service");
            job.Address = job.Attempt % 2 == 0 ? remote.GetMainAddress(job.Bundle.FileName) : remote.GetFallbackAddress(job.Bundle.FileName);
            if (string.IsNullOrEmpty(job.Address)) job.Address = remote.GetMainAddress(job.Bundle.FileName);
            job.Attempt++;
            job.Uri = FileFetcher.ParseAddress(job.Address);
            job.Fetcher = FileFetcher.For(job.Uri, _package.Manager.Http);
        }
        catch (Exception e) when (e is FetchException or InvalidDataException)
        {
            job.Setup = e;
        }
    }

    /// <summary>Starts lanes up to the parallel limit while jobs wait. Each lane takes its first job here, so the requests
    /// running never exceed the limit and are counted at once.</summary>
    private void StartLanes()
    {
        var store = _package.Store;
        var limits = _package.Manager.Options.Limits(_timeout);
        bool https = _package.RequiresHttps;
        while (true)
        {
            FileJob first;
            lock (_gate)
            {
                if (_lanes >= _parallelLimit || _ready.Count == 0 || _cancel.IsCancellationRequested) return;
                first = _ready.First!.Value;
                _ready.RemoveFirst();
                _active.Add(first);
                _lanes++;
            }
            _ = Task.Run(() => RunLaneAsync(first, store, limits, https));
        }
    }

    /// <summary>Fetches jobs one after another until none is ready, so a finished file is followed by the next at once
    /// rather than at the next frame; the main thread hears of each outcome in its next pass.</summary>
    private async Task RunLaneAsync(FileJob job, BundleStore store, DownloadLimits limits, bool https)
    {
        while (true)
        {
            Exception? error = job.Setup;
            if (error is null)
            {
                try
                {
                    var current = job;
                    await store.FetchAsync(job.Fetcher!, job.Uri!, job.Bundle, limits, https, n => Interlocked.Exchange(ref current.Bytes, n), _cancel.Token)
                        .ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    error = e;
                }
            }
            lock (_gate)
            {
                _active.Remove(job);
                _finished.Enqueue((job, error));
                if (_ready.Count == 0 || _cancel.IsCancellationRequested)
                {
                    _lanes--;
                    return;
                }
                job = _ready.First!.Value;
                _ready.RemoveFirst();
                _active.Add(job);
            }
        }
    }

    private void Report()
    {
        long live = 0;
        lock (_gate)
            foreach (var job in _active) live += Interlocked.Read(ref job.Bytes);
        long bytes = Math.Min(TotalDownloadBytes, _doneBytes + live);
        CurrentDownloadBytes = Math.Max(CurrentDownloadBytes, bytes);
        SetProgress(TotalDownloadBytes > 0
            ? (float)((double)CurrentDownloadBytes / TotalDownloadBytes)
            : TotalDownloadCount > 0 ? (float)CurrentDownloadCount / TotalDownloadCount : 1f);
        if (CurrentDownloadCount == _reportedCount && CurrentDownloadBytes == _reportedBytes) return;
        _reportedCount = CurrentDownloadCount;
        _reportedBytes = CurrentDownloadBytes;
        Invoke(() => OnDownloadProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes), "progress callback");
    }

    private static void Invoke(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, $"A downloader {what} failed: {e.Message}"); }
    }

    private sealed class FileJob(BundleRecord bundle, int retries)
    {
        public readonly BundleRecord Bundle = bundle;
        public int RetriesLeft = retries;
        public int Attempt;
        public float RetryAt;
        public string Address = "";
        public string LastError = "";
        public Uri? Uri;
        public FileFetcher? Fetcher;
        public Exception? Setup;
        public long Bytes;
    }
}
