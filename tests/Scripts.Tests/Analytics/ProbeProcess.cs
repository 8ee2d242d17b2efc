/*
 * Starts the built AnalyticsProbe.dll with the dotnet command, waits up to 60 seconds and returns
 * its exit code, trimmed output lines and error text. A non-zero exit code is returned, not
 * treated as a failure, because crash tests expect one.
 */
using System.Diagnostics;
using System.Text;

namespace Scripts.Tests.Analytics;

/// <summary>Runs the analytics probe program in a process of its own.</summary>
internal static class ProbeProcess
{
    public sealed record Result(int ExitCode, string[] Output, string Errors);

    public static async Task<Result> RunAsync(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "analytics-probe", "AnalyticsProbe.dll");
        Assert.True(File.Exists(dll), $"the probe program was not built beside the tests: {dll}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are read while the process runs; if one filled up unread, the probe would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree also ends children of the probe, which could otherwise keep
            // files in the test folder open.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the probe did not finish within 60 s");
        }
        // Trimming removes the carriage return of Windows line ends, and blank lines are dropped,
        // so callers can expect exact lines.
        return new Result(process.ExitCode, (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), await stderr);
    }
}
