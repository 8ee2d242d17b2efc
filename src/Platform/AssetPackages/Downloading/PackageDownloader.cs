using Engine;

namespace Platform.AssetPackages;

/// <summary>Downloads the bundles a package lacks: a parallel limit, a retry budget per file, progress and error callbacks.</summary>
/// <remarks>
/// <para>Made by <see cref="AssetPackage.CreateDownloader"/>; nothing moves until <see cref="BeginDownload"/>. Callbacks
/// run on the main thread from the scheduler's pass.</para>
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
    private readonly List<FileJob> _running = new();
    private readonly List<FileJob> _waiting = new();
    private readonly int _parallelLimit;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _cancel = new();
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
    public int ActiveRequestCount => _running.Count;

    /// <summary>Called when a file fails for good: (file name, error).</summary>
    public DownloadErrorCallback? OnDownloadError { get; set; }

    /// <summary>Called when the counts or bytes move: (total count, current count, total bytes, current bytes).</summary>
    public DownloadProgressCallback? OnDownloadProgress { get; set; }

    /// <summary>Called with the failed address just before a retry; the package's hook when the downloader was made.</summary>
    public Action<string>? BeforeRetry { get; set; }

    /// <summary>The names of the files to download, in order.</summary>
    public IReadOnlyList<string> FileNames => _queue.Concat(_running).Concat(_waiting).Select(j => j.Bundle.FileName).ToArray();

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

        // Runs every frame: the lists are walked by index, and the callbacks' closures live in the methods called only
        // when something happened, so that a frame with nothing to do allocates nothing.
        for (int i = 0; i < _running.Count;)
        {
            var job = _running[i];
            if (job.Work is not { IsCompleted: true } work) { i++; continue; }
            _running.RemoveAt(i);
            if (work.IsCompletedSuccessfully)
            {
                CurrentDownloadCount++;
                _doneBytes += job.Bundle.Size;
                job.Bytes = 0;
            }
            else if (!Failed(job, work, now)) return;
        }

        for (int i = 0; i < _waiting.Count;)
        {
            var job = _waiting[i];
            if (now < job.RetryAt) { i++; continue; }
            _waiting.RemoveAt(i);
            Retry(job);
        }

        while (_running.Count < _parallelLimit && _queue.Count > 0 && Status == OperationStatus.Processing)
        {
            var job = _queue[0];
            _queue.RemoveAt(0);
            StartJob(job);
            _running.Add(job);
        }

        Report();
        if (_running.Count == 0 && _waiting.Count == 0 && _queue.Count == 0) MarkSucceeded();
    }

    /// <summary>A request failed: waits for a retry while the budget lasts (true), else fails the downloader (false).</summary>
    private bool Failed(FileJob job, Task work, float now)
    {
        string error = work.Exception?.GetBaseException().Message ?? $"download of {job.Bundle.FileName} cancelled";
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
        _queue.Insert(0, job);
    }

    private void StartJob(FileJob job)
    {
        job.Address = "";
        try
        {
            var remote = _package.Remote ?? throw new FetchException($"package '{_package.Name}' has no remote-address service");
            job.Address = job.Attempt % 2 == 0 ? remote.GetMainAddress(job.Bundle.FileName) : remote.GetFallbackAddress(job.Bundle.FileName);
            if (string.IsNullOrEmpty(job.Address)) job.Address = remote.GetMainAddress(job.Bundle.FileName);
            job.Attempt++;
            var uri = FileFetcher.ParseAddress(job.Address);
            var fetcher = FileFetcher.For(uri, _package.Manager.Http);
            bool https = _package.RequiresHttps;
            var store = _package.Store;
            var bundle = job.Bundle;
            var limits = _package.Manager.Options.Limits(_timeout);
            job.Work = Task.Run(() => store.FetchAsync(fetcher, uri, bundle, limits, https, n => Interlocked.Exchange(ref job.Bytes, n), _cancel.Token));
        }
        catch (Exception e) when (e is FetchException or InvalidDataException)
        {
            job.Work = Task.FromException(e);
        }
    }

    private void Report()
    {
        long live = 0;
        foreach (var job in _running) live += Interlocked.Read(ref job.Bytes);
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
        public Task? Work;
        public long Bytes;
    }
}
