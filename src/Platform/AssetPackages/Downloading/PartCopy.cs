namespace Platform.AssetPackages;

/// <summary>Copies a download's body to the end of its part file through one buffer, with the attempt's limits.</summary>
/// <remarks>
/// <para>Bytes gather in the buffer, so that a write takes several TLS records (one read hands over 16 KB at most); a
/// full buffer goes to the file, and so do bytes that waited <see cref="DownloadLimits.PartWriteInterval"/> without
/// filling it, even while the next read is still pending: that read fills the buffer past them, the write reads only
/// what came before, so on a slow line a kill loses at most that interval. Progress is reported after every read.</para>
/// <para>An attempt fails with <see cref="FetchException"/> when no byte comes for <see cref="DownloadLimits.IdleTimeout"/>
/// or when fewer than <see cref="DownloadLimits.SlowMinimumBytes"/> come within one <see cref="DownloadLimits.SlowWindow"/>;
/// the bytes that did come are written first, so the resume asks only for the rest.</para>
/// </remarks>
internal sealed class PartCopy(Stream source, FileStream target, long limit, DownloadLimits limits, BundleDigest digest,
    Action<long> progress, string what, byte[] buffer)
{
    private long _written;          // bytes in the part file
    private int _filled;            // bytes in the buffer
    private int _kept;              // bytes at the start of the buffer that are in the file already
    private long _lastWrite;
    private long _windowBytes;
    private volatile bool _tooSlow;

    public async Task RunAsync(CancellationToken cancel)
    {
        var clock = limits.Clock;
        _written = target.Position;
        _lastWrite = clock.GetTimestamp();
        using var timers = new CancellationTokenSource(Timeout.InfiniteTimeSpan, clock);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel, timers.Token);
        using var window = limits.SlowMinimumBytes > 0
            ? clock.CreateTimer(_ => CheckWindow(timers), null, limits.SlowWindow, limits.SlowWindow)
            : null;
        try
        {
            Task? writeDue = null;
            while (true)
            {
                timers.CancelAfter(limits.IdleTimeout);
                var pending = source.ReadAsync(buffer.AsMemory(_filled), stop.Token);
                int read;
                if (pending.IsCompleted || _filled == _kept) read = await pending.ConfigureAwait(false);
                else
                {
                    var reading = pending.AsTask();
                    while (!reading.IsCompleted && _filled > _kept)
                    {
                        var due = limits.PartWriteInterval - clock.GetElapsedTime(_lastWrite);
                        if (due <= TimeSpan.Zero) { await WriteOutAsync().ConfigureAwait(false); break; }
                        writeDue ??= Task.Delay(due, clock, stop.Token);
                        await Task.WhenAny(reading, writeDue).ConfigureAwait(false);
                        if (writeDue.IsCompleted)
                        {
                            if (!writeDue.IsCompletedSuccessfully) break;   // stopped: the read ends too
                            writeDue = null;
                        }
                    }
                    read = await reading.ConfigureAwait(false);
                }
                if (read == 0) break;
                if (_written + (_filled - _kept) + read > limit) throw new FetchException($"{what}: the source sends more than the {limit} bytes the manifest lists.");
                _filled += read;
                Interlocked.Add(ref _windowBytes, read);
                progress(_written + (_filled - _kept));
                if (_filled == buffer.Length || clock.GetElapsedTime(_lastWrite) >= limits.PartWriteInterval)
                {
                    await WriteOutAsync().ConfigureAwait(false);
                    if (_filled == buffer.Length) _filled = _kept = 0;
                }
            }
            if (_filled > _kept) await WriteOutAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            await KeepGatheredAsync().ConfigureAwait(false);
            throw _tooSlow
                ? new FetchException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{what}: fewer than {limits.SlowMinimumBytes} bytes in {limits.SlowWindow.TotalSeconds:0.#} s (too slow)."))
                : new FetchException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{what}: no data for {limits.IdleTimeout.TotalSeconds:0.#} s (timed out)."));
        }
        catch (Exception) when (_filled > _kept)
        {
            await KeepGatheredAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Ends the attempt when the window that just closed brought too few bytes; else starts the next window.</summary>
    private void CheckWindow(CancellationTokenSource timers)
    {
        if (Interlocked.Exchange(ref _windowBytes, 0) >= limits.SlowMinimumBytes) return;
        _tooSlow = true;
        try { timers.Cancel(); }
        catch (ObjectDisposedException) { }   // the copy ended meanwhile
    }

    /// <summary>Appends the gathered bytes not yet in the file, hashing them meanwhile.</summary>
    private async Task WriteOutAsync()
    {
        var bytes = buffer.AsMemory(_kept, _filled - _kept);
        // The file write runs on the thread pool; hashing the same bytes meanwhile only reads them.
        var write = target.WriteAsync(bytes);
        digest.Append(bytes.Span);
        await write.ConfigureAwait(false);
        _written += bytes.Length;
        _kept = _filled;
        _lastWrite = limits.Clock.GetTimestamp();
    }

    private async Task KeepGatheredAsync()
    {
        if (_filled <= _kept) return;
        // The error that stopped the copy is the one to report; a failing write here only loses what resume would save.
        try { await target.WriteAsync(buffer.AsMemory(_kept, _filled - _kept)).ConfigureAwait(false); }
        catch (IOException) { }
        _kept = _filled;
    }
}
