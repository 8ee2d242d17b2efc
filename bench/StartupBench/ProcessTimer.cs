/*
 * Launches a child process, watches its output and yields the time at which a marker first
 * appears. Output events, the exit event and the time-out race to settle one task, and the first
 * outcome wins. The last output lines are kept alongside, so that a failure message can show what
 * the process was doing.
 */
using System.Diagnostics;

namespace StartupBench;

/// <summary>Starts a process and measures the time until a line of its standard output contains a marker, then stops it.</summary>
internal static class ProcessTimer
{
    /// <summary>Milliseconds from the start of the process to the marker line.</summary>
    /// <exception cref="InvalidOperationException">The process ended, or the time-out passed, before the marker; the message has its last lines.</exception>
    public static async Task<double> TimeToLineAsync(ProcessStartInfo start, string marker, TimeSpan timeout, TextWriter? trace = null)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var lines = new Queue<string>();
        // Continuations run asynchronously, so the waiting method does not resume on the thread
        // that delivers the output. The Try setters let a repeated marker, or the exit after a
        // marker, pass without an error.
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Started before the process, so the cost of launching it is part of the figure.
        var watch = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        void Keep(string? line)
        {
            if (line is null) return;
            lock (lines)
            {
                lines.Enqueue(line);
                // Keeps the newest 20 lines: the 21st pushes out the first. Both output streams
                // feed this queue, hence the lock.
                if (lines.Count > 20) lines.Dequeue();
            }
        }
        process.OutputDataReceived += (_, e) =>
        {
            if (trace is not null && e.Data is not null)
                lock (trace) trace.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{watch.Elapsed.TotalMilliseconds,8:0.0} ms  {(e.Data.Length > 150 ? e.Data[..150] : e.Data)}"));
            if (e.Data is not null && e.Data.Contains(marker, StringComparison.Ordinal)) seen.TrySetResult(watch.Elapsed.TotalMilliseconds);
            Keep(e.Data);
        };
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Exited += (_, _) => seen.TrySetException(new InvalidOperationException(Describe($"'{start.FileName}' ended with {process.ExitCode} before printing '{marker}'", lines)));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var done = await Task.WhenAny(seen.Task, Task.Delay(timeout));
            if (done != seen.Task) throw new InvalidOperationException(Describe($"no '{marker}' within {timeout.TotalSeconds} s", lines));
            // Already finished here; awaiting it returns the time or rethrows the exception set
            // when the process exited early.
            return await seen.Task;
        }
        finally
        {
            // Runs on success too, since the client would otherwise go on running into the next
            // measurement. Waiting for the exit afterwards lets the caller delete or reuse its
            // files.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static string Describe(string what, Queue<string> lines)
    {
        lock (lines) return what + "; last lines:\n" + string.Join("\n", lines);
    }
}
