/*
 * Starts the real run.sh through bash with an environment built for the test, then judges it by
 * exit code, printed text and the files it left. The constructor picks free ports and lays out
 * folders as an earlier run would leave them, and RunScript points the script at both. Tests that
 * expect a refusal take a Snapshot before and after and require the two to be equal. Sockets and
 * lock-holding processes a test opens are kept in lists, so that they last through the script's
 * run and Dispose can end them before it deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace App.Tests;

/// <summary>
/// What ./run.sh checks before it builds or writes anything: its options, its ports and a run still serving from the
/// same folders. Each run here has no display and no --headless-screenshot, so a run that got past every check stops
/// at the display check instead of building.
/// </summary>
public sealed class RunScriptTests : IDisposable
{
    /// <summary>
    /// Only a hanging script reaches this limit; it keeps such a run from blocking the whole test
    /// run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// The constructor pairs these with its listeners by index, and the help and taken-port tests
    /// go through the same list, so a variable added here is covered by them too.
    /// </summary>
    private static readonly string[] PortVariables = ["PATCH_PORT", "GAME_PORT", "GAME_STABLE_PORT", "GAME_WS_PORT", "GAME_STABLE_WS_PORT"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "run-script-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Port variable to port number as text; RunScript copies each pair into the script's
    /// environment.
    /// </summary>
    private readonly Dictionary<string, string> _ports = [];
    /// <summary>
    /// Sockets that occupy a port for the length of a test.
    /// </summary>
    private readonly List<IDisposable> _held = [];
    /// <summary>
    /// Processes that hold a run lock; each waits for input and has to be killed in Dispose.
    /// </summary>
    private readonly List<Process> _holders = [];

    public RunScriptTests()
    {
        Directory.CreateDirectory(_folder);
        // Free ports of this machine, so no run here meets the fixed ones an interactive run may hold.
        var listeners = PortVariables.Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        // All listeners are started before one is stopped, so the system must hand out five
        // different ports. Taken one after another, the same port could come twice, and the script
        // refuses two variables with equal ports.
        foreach (var listener in listeners) listener.Start();
        // Port 0 asked the system to choose, so the real number is read from the endpoint while
        // the listener is still running.
        for (int i = 0; i < PortVariables.Length; i++) _ports[PortVariables[i]] = ((IPEndPoint)listeners[i].LocalEndpoint).Port.ToString();
        foreach (var listener in listeners) listener.Stop();
        // What an earlier run left in the folders: a later run may use it, but a refused one must not touch it.
        Directory.CreateDirectory(Path.Combine(Data, "patch-signing"));
        File.WriteAllText(Path.Combine(Data, "patch-signing", "manifest-signing-key.pem"), "the earlier run's key");
        File.WriteAllText(Path.Combine(Data, "run-settings.json"), "{}");
        Directory.CreateDirectory(Path.Combine(Artifacts, "patch-server"));
        File.WriteAllText(Path.Combine(Artifacts, "patch-server", "serverstate.json"), "1");
    }

    public void Dispose()
    {
        // Sockets and processes go first and the folder last, because a live holder still has
        // run.lock open inside it.
        foreach (var held in _held) held.Dispose();
        foreach (var holder in _holders)
        {
            if (!holder.HasExited) holder.Kill();
            // Kill only requests the end; waiting makes sure that the process has let go of its
            // files.
            holder.WaitForExit();
            holder.Dispose();
        }
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// RunScript sets XDG_DATA_HOME to "data" under the test folder, and the script keeps its own
    /// files in "GameClient" below that.
    /// </summary>
    private string Data => Path.Combine(_folder, "data", "GameClient");
    private string Artifacts => Path.Combine(_folder, "artifacts");

    [Fact]
    public void Help_lists_the_options_and_port_variables_and_builds_nothing()
    {
        var before = Snapshot();

        var run = RunScript(["--help"]);

        Assert.True(run.ExitCode == 0, run.Output);
        string[] named = ["--headless-screenshot PATH.png", "--frames N", "ARTIFACTS", "XDG_DATA_HOME", "GAME_SERVER_TLS", .. PortVariables];
        foreach (string text in named)
            Assert.Contains(text, run.Output, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
    }

    public static TheoryData<string, string> TakenPorts()
    {
        // One TCP case for each variable, and a UDP case for GAME_PORT only where the check can
        // work.
        var data = new TheoryData<string, string>();
        foreach (string variable in PortVariables) data.Add(variable, "TCP");
        // A UDP port answers nothing; the script reads the socket table, where the machine has ss.
        if (OnPath("ss")) data.Add("GAME_PORT", "UDP");
        return data;
    }

    [Theory]
    [MemberData(nameof(TakenPorts))]
    public void A_taken_port_is_named_with_its_variable_before_anything_is_built(string variable, string protocol)
    {
        int port = int.Parse(_ports[variable]);
        if (protocol == "TCP")
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            // Releaser wraps Stop as a Dispose, so listeners and UDP clients can share one list.
            _held.Add(new Releaser(listener.Stop));
        }
        else
        {
            _held.Add(new UdpClient(new IPEndPoint(IPAddress.Loopback, port)));
        }
        var before = Snapshot();

        var run = RunScript([]);

        // Exit code 1 stands for a clash with what is running or missing on the machine; a bad
        // setting gives 2 instead.
        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains($"error: port {port} ({protocol}, set by {variable}) on 127.0.0.1 is taken", run.Output, StringComparison.Ordinal);
        // The message proposes a port 1000 higher, or 1000 lower where that could pass the end of
        // the range: 40000 gives 41000, while 64535 gives 63535.
        Assert.Contains($"{variable}={(port < 64535 ? port + 1000 : port - 1000)} ./run.sh", run.Output, StringComparison.Ordinal);
        // The display check comes last, so its message would mean that the taken port had been let
        // through.
        Assert.DoesNotContain("no display", run.Output, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Every_taken_port_is_named_at_once()
    {
        // These are the first and the last variable of the list, so the script has to carry on
        // after its first find to name both.
        foreach (string variable in new[] { "PATCH_PORT", "GAME_STABLE_WS_PORT" })
        {
            var listener = new TcpListener(IPAddress.Loopback, int.Parse(_ports[variable]));
            listener.Start();
            _held.Add(new Releaser(listener.Stop));
        }

        var run = RunScript([]);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains($"port {_ports["PATCH_PORT"]} (TCP, set by PATCH_PORT)", run.Output, StringComparison.Ordinal);
        Assert.Contains($"port {_ports["GAME_STABLE_WS_PORT"]} (TCP, set by GAME_STABLE_WS_PORT)", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The ports are picked at run time and attributes take only constants, so {PATCH_PORT} marks
    /// where the test puts the real number, both in the value and in the expected message.
    /// </summary>
    [Theory]
    [InlineData("PATCH_PORT", "http", "error: PATCH_PORT must be a port number from 1 to 65535 (got 'http')")]
    [InlineData("GAME_PORT", "0", "error: GAME_PORT must be a port number from 1 to 65535 (got '0')")]
    [InlineData("GAME_WS_PORT", "65536", "error: GAME_WS_PORT must be a port number from 1 to 65535 (got '65536')")]
    [InlineData("GAME_STABLE_PORT", "-1", "error: GAME_STABLE_PORT must be a port number from 1 to 65535 (got '-1')")]
    [InlineData("GAME_STABLE_WS_PORT", "{PATCH_PORT}", "error: GAME_STABLE_WS_PORT and PATCH_PORT are both {PATCH_PORT}; give each port variable its own port")]
    [InlineData("GAME_SERVER_TLS", "yes", "error: GAME_SERVER_TLS must be true or false (got 'yes')")]
    public void A_bad_setting_is_named_and_nothing_is_touched(string variable, string value, string expected)
    {
        var before = Snapshot();

        // The edit runs after RunScript has set the ports, so the bad value replaces the good one.
        var run = RunScript([], env => env[variable] = value.Replace("{PATCH_PORT}", _ports["PATCH_PORT"]));

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains(expected.Replace("{PATCH_PORT}", _ports["PATCH_PORT"]), run.Output, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
    }

    [Theory]
    [InlineData("data")]
    [InlineData("artifacts")]
    public void A_run_still_serving_from_the_same_folder_is_left_alone(string which)
    {
        string folder = which == "data" ? Data : Artifacts;
        // The returned id must turn up in the script's message, which can learn it from the
        // run.lock the holder wrote.
        int holder = HoldLock(folder);
        var before = Snapshot();

        var run = RunScript([]);

        Assert.True(run.ExitCode == 1, run.Output);
        string what = which == "data" ? "the data folder" : "the build folder";
        Assert.Contains($"error: another ./run.sh (pid {holder}) or a server it started is still serving from {what} {folder}.", run.Output, StringComparison.Ordinal);
        Assert.Contains("needs its own XDG_DATA_HOME", run.Output, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_run_that_ended_leaves_its_folders_free_for_the_next()
    {
        var first = RunScript([]);
        // The second run gets as far as the first only if the first gave up its locks on exit.
        var second = RunScript([]);

        // Both got past every check, to the display check that comes last.
        foreach (var run in new[] { first, second })
        {
            Assert.True(run.ExitCode == 1, run.Output);
            Assert.Contains("error: no display (DISPLAY is unset)", run.Output, StringComparison.Ordinal);
        }
        Assert.Equal("the earlier run's key", File.ReadAllText(Path.Combine(Data, "patch-signing", "manifest-signing-key.pem")));
        // No "bin" folder means that neither run began to build.
        Assert.False(Directory.Exists(Path.Combine(Artifacts, "bin")));
    }

    /// <summary>Holds a folder's run lock the way a serving run does, from another process, and returns that process's id.</summary>
    private int HoldLock(string folder)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        // Descriptor 9 is opened for appending, so opening alone does not empty the file. The
        // steps are chained with &&, so "held" is printed only once the lock is taken and the pid
        // written. The final read then blocks on the redirected input, which keeps the descriptor
        // and with it the lock.
        start.ArgumentList.Add("exec 9>>\"$1/run.lock\" && flock 9 && echo $$ >\"$1/run.lock\" && echo held && read -r _");
        // With bash -c the first argument after the command becomes $0, so this word fills that
        // place and the folder arrives as $1.
        start.ArgumentList.Add("holder");
        start.ArgumentList.Add(folder);
        var process = Process.Start(start)!;
        _holders.Add(process);
        // Waits until the lock is really held. If a step fails, the output ends, ReadLine gives
        // null and the test stops here.
        Assert.Equal("held", process.StandardOutput.ReadLine());
        return process.Id;
    }

    private (int ExitCode, string Output) RunScript(string[] args, Action<IDictionary<string, string?>>? editEnvironment = null)
    {
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ScriptPath());
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Without DISPLAY a run that passes the other checks stops there, even on a desktop
        // machine.
        start.Environment.Remove("DISPLAY");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        start.Environment["ARTIFACTS"] = Artifacts;
        // A value inherited from the developer's shell must not decide the outcome.
        start.Environment.Remove("GAME_SERVER_TLS");
        foreach (var (variable, port) in _ports) start.Environment[variable] = port;
        editEnvironment?.Invoke(start.Environment);

        using var process = Process.Start(start)!;
        // Both streams are read while the script runs; if one were left unread, its pipe could
        // fill up and block the script until the time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            // The script may have started children, so the whole process tree is ended.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"run.sh did not exit within {Patience.TotalSeconds} s");
        }
        // Standard output comes first and errors after it, so the text does not show the order in
        // which lines of the two were printed.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Every file under the test's folder with its content; the run locks are left out (a run may make them).</summary>
    private SortedDictionary<string, string> Snapshot()
    {
        // Sorted by ordinal path, so two snapshots list the same files in the same order. Folders
        // without files do not show up.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories))
            if (Path.GetFileName(file) != "run.lock") files[Path.GetRelativePath(_folder, file)] = File.ReadAllText(file);
        return files;
    }

    /// <summary>
    /// The compiler fills in this source file's path, and two folders up from tests/App.Tests is
    /// the root with run.sh. The sources must therefore still be where they were compiled.
    /// </summary>
    private static string ScriptPath([CallerFilePath] string sourceFile = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(sourceFile)!, "..", "..", "run.sh"));

    /// <summary>
    /// Looks for a file with exactly this name in each PATH folder; no extension is tried.
    /// </summary>
    private static bool OnPath(string command)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, command)));

    private sealed class Releaser(Action release) : IDisposable
    {
        public void Dispose() => release();
    }
}
