/*
 * Checks how Preferences keeps values in preferences.json inside the user folder, when that file
 * is written, and what happens when it cannot be read. An engine loads the file as it starts and
 * saves changes at the end of a frame or on shutdown, so tests prepare a file before creating an
 * engine and dispose or step it before looking at the disk. Tests that reopen the same data use a
 * folder of their own and delete it at the end. The last ones exchange values with a second
 * process through RunProbe.
 */
using System.Diagnostics;
using System.Text;

namespace Engine.Tests;

/// <summary>
/// Preferences is static and belongs to the running engine, so these tests must not run beside
/// others that start one.
/// </summary>
[Collection("Engine")]
public sealed class PreferencesTests
{
    private static string PrefsFile(TestEngine e) => Path.Combine(e.UserFolder, "preferences.json");

    [Fact]
    public void Values_are_kept_by_kind_and_survive_a_new_host()
    {
        string folder = Path.Combine(Path.GetTempPath(), "engine-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var e = new TestEngine(folder: folder))
            {
                Preferences.SetInt("score", 7);
                Preferences.SetFloat("volume", 0.1f);
                Preferences.SetString("name", "玩家");
                Preferences.SetString("nothing", null!);
                // JSON has no literals for NaN and the infinities, so these three values check
                // that the file format can still carry the extremes of float.
                Preferences.SetFloat("big", float.MaxValue);
                Preferences.SetFloat("nan", float.NaN);
                Preferences.SetFloat("inf", float.NegativeInfinity);
                Assert.Equal(7, Preferences.GetInt("score"));
                Assert.Equal(0, Preferences.GetInt("volume"));         // another kind reads as the default
                Assert.Equal(-1f, Preferences.GetFloat("score", -1f));
                Assert.Equal("dflt", Preferences.GetString("missing", "dflt"));
                Assert.True(Preferences.HasKey("volume"));
                Preferences.DeleteKey("volume");
                Assert.False(Preferences.HasKey("volume"));
                // Set again after the delete, so the next engine must find the key: a deletion
                // must not outlast a later write.
                Preferences.SetFloat("volume", 0.1f);
                Assert.Equal(Path.Combine(e.UserFolder, "preferences.json"), Preferences.FilePath);
            }
            // No frame was stepped above, so the values read here can only have been saved when
            // the first engine was disposed.
            using (var e = new TestEngine(folder: folder))
            {
                Assert.Equal(7, Preferences.GetInt("score"));
                Assert.Equal(0.1f, Preferences.GetFloat("volume"));
                Assert.Equal(float.MaxValue, Preferences.GetFloat("big"));
                Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
                Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("inf"));
                Assert.DoesNotContain(e.Log.Entries, x => x.Level >= LogLevel.Warning);
                Assert.Equal("玩家", Preferences.GetString("name"));
                // A null string is stored as an empty one. The key exists, so the caller's default
                // "x" is not used.
                Assert.Equal("", Preferences.GetString("nothing", "x"));
                // Disposing this engine must save the deletion as well, which the third engine
                // confirms.
                Preferences.DeleteAll();
            }
            using (var e = new TestEngine(folder: folder))
                Assert.False(Preferences.HasKey("score"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_file_is_written_at_the_end_of_a_frame_that_changed_a_value_and_only_then()
    {
        using var e = new TestEngine();
        string file = PrefsFile(e);
        // Starts as true so that the check below also fails if the hook never runs.
        bool writtenBeforeFrameEnd = true;
        // The Render phase comes before the save at the end of the frame, so the file must not
        // exist yet at this point.
        using var hook = e.Host.Context.Frame.AddHook(FramePhase.Render, () => writtenBeforeFrameEnd = File.Exists(file));
        Preferences.SetInt("level", 3);
        e.Step();
        Assert.False(writtenBeforeFrameEnd);
        Assert.Contains("level", File.ReadAllText(file));

        // An old, fixed time makes a rewrite show up however coarse the file system's clock is.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(file, stamp);
        Preferences.SetInt("level", 3);  // the same value changes nothing
        e.StepFrames(2);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));

        Preferences.SetInt("level", 4);
        e.Step();
        Assert.NotEqual(stamp, File.GetLastWriteTimeUtc(file));
        // The save must leave nothing else behind with this prefix, such as a temporary or
        // set-aside file.
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(e.UserFolder, "preferences*").Select(Path.GetFileName));
    }

    [Fact]
    public void A_corrupt_file_is_set_aside_and_the_app_starts_empty()
    {
        string folder = Path.Combine(Path.GetTempPath(), "engine-prefs-" + Guid.NewGuid().ToString("N"));
        string user = Path.Combine(folder, "user");
        Directory.CreateDirectory(user);
        string file = Path.Combine(user, "preferences.json");
        // The text breaks off inside a string, so the whole document is invalid. The complete
        // "score" entry before the break is not rescued either.
        const string broken = """{ "score": { "int": 5 }, "name": { "str""";
        File.WriteAllText(file, broken);
        try
        {
            using (var e = new TestEngine(folder: folder))
            {
                Assert.False(Preferences.HasKey("score"));
                Assert.True(e.Log.Contains(LogLevel.Error, "preferences.json"));
                Preferences.SetInt("fresh", 1);
                e.Step();
            }
            var asides = Directory.GetFiles(user, "preferences.json.corrupt*");
            Assert.Single(asides);
            Assert.Equal(broken, File.ReadAllText(asides[0]));
            // The new value goes into a fresh file under the usual name, while the broken text
            // stays in the one set aside.
            Assert.Contains("fresh", File.ReadAllText(file));

            // A second corrupt file is set aside beside the first; neither is lost.
            File.WriteAllText(file, "garbage");
            // Starting the engine is enough to set the file aside, so the body is empty.
            using (var e = new TestEngine(folder: folder)) { }
            // Both sides are sorted because the order in which the files are listed is not part of
            // the check.
            var texts = Directory.GetFiles(user, "preferences.json.corrupt*").Select(File.ReadAllText).OrderBy(t => t).ToArray();
            Assert.Equal(new[] { broken, "garbage" }.OrderBy(t => t), texts);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_entry_that_does_not_fit_is_reported_and_kept_while_the_rest_loads()
    {
        string folder = Path.Combine(Path.GetTempPath(), "engine-prefs-" + Guid.NewGuid().ToString("N"));
        string user = Path.Combine(folder, "user");
        Directory.CreateDirectory(user);
        string file = Path.Combine(user, "preferences.json");
        // This is valid JSON with two bad entries: "odd" is a bare number instead of an object,
        // and "worse" has text where an int belongs.
        const string content = """{ "good": { "int": 5 }, "odd": 12, "worse": { "int": "x" } }""";
        File.WriteAllText(file, content);
        try
        {
            using (var e = new TestEngine(folder: folder))
            {
                Assert.Equal(5, Preferences.GetInt("good"));
                Assert.True(e.Log.Contains(LogLevel.Warning, "odd"));
                Assert.True(e.Log.Contains(LogLevel.Warning, "worse"));
                // Changing a good value makes the engine rewrite the file. The original text, with
                // both bad entries, must still be found in a set-aside copy.
                Preferences.SetInt("good", 6);
                e.Step();
            }
            Assert.Contains(Directory.GetFiles(user, "preferences.json.corrupt*"), f => File.ReadAllText(f) == content);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Values_written_by_the_tests_are_read_by_another_process()
    {
        using var e = new TestEngine();
        Preferences.SetInt("score", 1234);
        Preferences.SetFloat("volume", 0.75f);
        Preferences.SetString("name", "玩家二");
        // The probe reads from disk while this engine is still running, so the frame has to end
        // first to write the file.
        e.Step();

        var output = RunProbe(e.UserFolder, "read");

        Assert.Equal(new[] { "int score=1234", "float volume=0.75", "string name=玩家二" }, output);
    }

    [Theory]
    [InlineData("write")]          // written at the end of the frame; the process then ends without shutting down
    [InlineData("write-at-exit")]  // no frame ran: written when the engine shut down
    public void Values_written_by_another_process_are_read_here(string mode)
    {
        using (var probeFolder = new TempFolder())
        {
            // The probe must have finished before the engine starts, since the values are loaded
            // then.
            RunProbe(probeFolder.Path, mode, "三");
            // Declared inside the block, so the engine shuts down before the outer using deletes
            // the folder it writes to.
            using var e = new TestEngine(o => o with { PersistentDataPath = probeFolder.Path });
            Assert.Equal(42, Preferences.GetInt("score"));
            Assert.Equal(0.25f, Preferences.GetFloat("volume"));
            Assert.Equal("玩家三", Preferences.GetString("name"));
        }
    }

    /// <summary>
    /// A uniquely named directory that lives as long as the using block. Its Path property hides
    /// the System.IO class of that name, which is why the initializer spells out the namespace.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-prefs-" + Guid.NewGuid().ToString("N"));
        public TempFolder() => Directory.CreateDirectory(Path);
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>
    /// Runs the probe program with the given arguments and returns its output as trimmed, non-empty
    /// lines. A missing program, a timeout or a non-zero exit code fails the calling test.
    /// </summary>
    private static string[] RunProbe(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "prefs-probe", "PrefsProbe.dll");
        Assert.True(File.Exists(dll), $"the probe program was not built beside the tests: {dll}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If either pipe filled up unread, the probe
        // would block on writing and the wait below would time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the probe did not finish");
        Assert.True(process.ExitCode == 0, $"probe failed ({process.ExitCode}): {stderr.Result}");
        // Trimming also removes the carriage return that Windows puts before each line break.
        return stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
