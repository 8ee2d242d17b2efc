/*
 * Checks what can be seen of the client from outside: its exit code, its console output, and the
 * log and screenshot files it leaves. Each test prepares files in a temporary folder, calls
 * RunClient, which starts GameClient.dll under the dotnet host and waits for it to end, and then
 * inspects the results. RunClient sends the user data into that same folder, which is why the
 * tests look for the log under data/GameClient. The tests expect exit code 1 for a start that
 * fails and 2 for a bad command line.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>Runs the built client as its own process, the way scripts and players start it.</summary>
[Collection("Engine")]
public sealed class GameClientProcessTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-client-tests-" + Guid.NewGuid().ToString("N"));

    public GameClientProcessTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void ScreenshotRunSavesTheLastFrameAndLogsToTheUserDataFolder()
    {
        // The shots folder does not exist yet, so the client has to create it before saving.
        string shot = Path.Combine(_folder, "shots", "last.png");

        var run = RunClient(["--frames", "5", "--screenshot", shot]);

        Assert.True(run.ExitCode == 0, run.Output);
        byte[] png = File.ReadAllBytes(shot);
        // These four bytes open the PNG signature; they show the file's format, not that the
        // picture is right.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        string log = File.ReadAllText(Path.Combine(_folder, "data", "GameClient", Program.LogFileName));
        Assert.Contains("GameClient stopped after 5 frames", log);
        Assert.Contains("Screenshot saved: " + shot, log);
    }

    [Fact]
    public void WithoutADisplayTheClientExplainsAndFails()
    {
        // Taking DISPLAY away gives the same failure on a machine that has a display.
        var run = RunClient(["--frames", "1"], env => env.Remove("DISPLAY"));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("GameClient needs a display", run.Output);
    }

    [Fact]
    public void ALogOverItsLimitRollsIntoThePreviousFileWhenTheClientStarts()
    {
        string data = Path.Combine(_folder, "data", "GameClient");
        Directory.CreateDirectory(data);
        string log = Path.Combine(data, Program.LogFileName);
        string earlier = new string('x', 100) + Environment.NewLine;
        // The text is ASCII, so its length in characters is also its length in bytes. The loop
        // stops only once the total has passed MaxLogBytes, by one line at most, which puts the
        // file just over the limit.
        using (var file = File.CreateText(log))
            for (long written = 0; written <= Program.MaxLogBytes; written += earlier.Length) file.Write(earlier);
        long earlierBytes = new FileInfo(log).Length;

        var run = RunClient(["--frames", "1"], env => env.Remove("DISPLAY"));

        Assert.Equal(1, run.ExitCode);
        string previous = Path.Combine(data, "GameClient.prev.log");
        // An equal byte count shows that the old log was moved whole, with nothing cut off or
        // added. The new log must then hold only this short run, well under 65,536 bytes.
        Assert.Equal(earlierBytes, new FileInfo(previous).Length);
        Assert.True(new FileInfo(log).Length < 64 * 1024);
        Assert.Contains("GameClient needs a display", File.ReadAllText(log));
    }

    // The files the settings name are read while the window opens: a bad one still stops the start with its field, in
    // the console and the log file, before any frame runs (with a display the window is closed again; without one the
    // file is what gets reported, as it was found first).
    [Theory]
    [InlineData("trustedAuthorityPemFile", "none.pem", null, "field 'trustedAuthorityPemFile': The trusted-authority file")]
    [InlineData("trustedAuthorityPemFile", "ca.pem", "not a certificate", "holds no certificate")]
    [InlineData("manifestPublicKeyPemFile", "none.pem", null, "field 'manifestPublicKeyPemFile': the file")]
    [InlineData("manifestPublicKeyPemFile", "key.pem", "not a key", "field 'manifestPublicKeyPemFile': '")]
    [InlineData("remoteConfigFile", "none.json", null, "field 'remoteConfigFile': the file")]
    public void ABadFileNamedInTheSettingsStopsTheStartWithItsField(string field, string file, string? content, string expected)
    {
        // Null content leaves the file missing. Otherwise it is written beside settings.json,
        // which names it without a folder, so the "holds no certificate" row passes only if such
        // names are resolved against the settings file's folder.
        if (content is not null) File.WriteAllText(Path.Combine(_folder, file), content);
        string settings = Path.Combine(_folder, "settings.json");
        // With two dollar signs only doubled braces are filled in, so the single outer ones stay
        // as the JSON object's own.
        File.WriteAllText(settings, $$"""{ "{{field}}": "{{file}}" }""");

        var run = RunClient(["--settings", settings]);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains(settings, run.Output);
        Assert.Contains($"field '{field}'", run.Output);
        Assert.Contains(expected, run.Output);
        Assert.DoesNotContain("GameClient needs a display", run.Output);
        Assert.DoesNotContain("GameClient stopped after", run.Output);
        string log = File.ReadAllText(Path.Combine(_folder, "data", "GameClient", Program.LogFileName));
        Assert.Contains(expected, log);
    }

    [Fact]
    public void ABadOptionPrintsTheUsage()
    {
        var run = RunClient(["--frames", "none"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a whole number", run.Output);
        Assert.Contains("Usage: GameClient", run.Output);
        // No data folder may appear, so the options have to be checked before the log is opened.
        Assert.False(Directory.Exists(Path.Combine(_folder, "data")));
    }

    /// <summary>
    /// Returns the exit code with standard output followed by standard error, so the order of lines
    /// between the two streams is lost. The editEnvironment callback runs after XDG_DATA_HOME is
    /// set and can therefore override or remove any variable.
    /// </summary>
    private (int ExitCode, string Output) RunClient(string[] args, Action<IDictionary<string, string?>>? editEnvironment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameClient.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The user's data folder follows XDG_DATA_HOME on Linux, so the run never touches the real one.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        editEnvironment?.Invoke(start.Environment);

        using var process = Process.Start(start)!;
        // Both streams are read while the client runs. If it filled a pipe that nobody was
        // emptying, it would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            // The whole tree is killed so that no child process lives on and keeps files open in
            // the folder Dispose deletes.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"GameClient did not exit within {Patience.TotalSeconds} s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Prefers the host named in DOTNET_HOST_PATH if that file exists, then the current process if
    /// it is itself dotnet (dotnet.exe also matches, as the extension is dropped), and last the
    /// bare name, which is left to the system's search path.
    /// </summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
