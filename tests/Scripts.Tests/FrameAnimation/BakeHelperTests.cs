/*
 * Exercises the static bake helpers and the bake settings against real files, a real shell process
 * and captured log entries. Each test starts its own TestEngine, works under that engine's Root
 * folder and, where it matters, reads results back from disk or from LogSink. Tests that need the
 * shipped settings pass CopyShipped as writeResources, so the files are in place before
 * Spine2FrameConf.sInstance is first read. The class belongs to the "Engine" collection, which
 * keeps xUnit from running it in parallel with other classes of that collection.
 */
using Engine;
using SpineToFrameAnimation;

namespace Scripts.Tests.FrameAnimation;

/// <summary>The bake helpers on temp folders and a real child process, and the bake settings they serve.</summary>
[Collection("Engine")]
public sealed class BakeHelperTests
{
    /// <summary>
    /// Resolved against the test binaries' own folder, so the working directory of the test run
    /// does not matter.
    /// </summary>
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "AppResources");

    /// <summary>
    /// Without recursive, top-level files go while the folder, its subfolder and sub/b.png stay.
    /// With recursive, the folder itself goes and takes everything below it along.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, false, false)]
    public void Emptying_a_folder_removes_its_files_or_the_folder_itself(bool recursive, bool folderStays, bool fileStays, bool subfolderStays)
    {
        using var engine = new TestEngine();
        string dir = Path.Combine(engine.Root, "work");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "a.png"), "x");
        File.WriteAllText(Path.Combine(dir, "sub", "b.png"), "y");
        Utils.MakeDirEmpty(dir, recursive);
        Assert.Equal(folderStays, Directory.Exists(dir));
        Assert.Equal(fileStays, File.Exists(Path.Combine(dir, "a.png")));
        Assert.Equal(subfolderStays, File.Exists(Path.Combine(dir, "sub", "b.png")));

        // A folder that does not exist yet is created, so callers need not create their work
        // folder first.
        string fresh = Path.Combine(engine.Root, "fresh");
        Utils.MakeDirEmpty(fresh);
        Assert.True(Directory.Exists(fresh));
    }

    [Fact]
    public void The_resize_script_takes_the_folder_with_doubled_backslashes_and_the_size()
    {
        using var engine = new TestEngine(writeResources: r => CopyShipped(r, "Spine2Frames"));
        string dir = Path.Combine(engine.Root, "scripts");
        Directory.CreateDirectory(dir);
        // A leftover script is planted first, so the last assertion can show that the file is
        // replaced rather than appended to or kept.
        File.WriteAllText(Path.Combine(dir, "resize_image.jsx"), "an older script");
        string path = Utils.GeneratorTempScript(dir, @"C:\work\png", 256, 128);
        Assert.Equal(Path.Combine(dir, "resize_image.jsx"), path);
        string text = File.ReadAllText(path);
        // After C# unescaping, the expected text holds two backslashes per separator,
        // C:\\work\\png, because the path sits inside a script string literal that would otherwise
        // read a single backslash as an escape.
        Assert.Contains("var inputDir = \"C:\\\\work\\\\png\";", text);
        Assert.Contains("var targetWidth = \"256\";", text);
        Assert.Contains("var targetHeight = \"128\";", text);
        Assert.DoesNotContain("pngDir", text);
        Assert.DoesNotContain("an older script", text);
    }

    [Theory]
    [InlineData(1, LogLevel.Error)]
    [InlineData(0, LogLevel.Info)]
    public void A_program_writing_to_both_streams_is_logged_whole_by_its_exit_code(int exitCode, LogLevel level)
    {
        using var engine = new TestEngine();
        // The shell writes one line to each stream and then exits with the given code. Exit code 1
        // must give an Error entry and 0 an Info entry, so output on the error stream alone does
        // not raise the level.
        Utils.RunCmd("/bin/sh", $"-c \"echo first line; echo second line 1>&2; exit {exitCode}\"");
        // Assert.Single also proves that both streams end up in one entry instead of one entry per
        // line or per stream.
        var entry = Assert.Single(engine.LogSink.Entries, e => e.Message.StartsWith("Run cmd : ", StringComparison.Ordinal));
        Assert.Equal(level, entry.Level);
        Assert.StartsWith("Run cmd : /bin/sh -c", entry.Message);
        Assert.Contains("first line\n", entry.Message);
        Assert.Contains("second line\n", entry.Message);
    }

    [Fact]
    public void Running_no_program_is_refused_and_a_missing_one_fails_to_the_caller()
    {
        using var engine = new TestEngine();
        var e = Assert.Throws<ArgumentException>(() => Utils.RunCmd("", "-v"));
        Assert.StartsWith("Invalid parameter file:[] args:[-v]", e.Message);
        // The failure to start the process reaches the caller as an exception and is not just
        // logged, so callers have to handle it. ThrowsAny also accepts derived exception types.
        Assert.ThrowsAny<System.ComponentModel.Win32Exception>(() => Utils.RunCmd(Path.Combine(engine.Root, "no-such-program"), ""));
    }

    [Fact]
    public void The_first_existing_candidate_is_found_and_logged_and_none_logs_one_error()
    {
        using var engine = new TestEngine();
        string second = Path.Combine(engine.Root, "tool.com");
        File.WriteAllText(second, "");
        // The missing candidate comes first, so finding the second shows that the search goes on
        // past paths that do not exist.
        Assert.Equal(second, Utils.FindFirst([Path.Combine(engine.Root, "missing.com"), second], "Spine"));
        Assert.Contains(engine.LogSink.Entries, e => e.Level == LogLevel.Info && e.Message == "Spine executable found at: " + second);
        Assert.Null(Utils.FindFirst([Path.Combine(engine.Root, "missing.com")], "Photoshop"));
        Assert.Single(engine.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message == "Photoshop executable not found in standard locations.");
    }

    [Fact]
    public void The_shipped_configuration_is_read_without_searching_for_tools()
    {
        using var engine = new TestEngine(writeResources: r => CopyShipped(r, "Spine2Frames"));
        // Reading the instance is what loads the settings. The second read must return the same
        // object, so changes made to it are seen by later readers.
        var conf = Spine2FrameConf.sInstance;
        Assert.Same(conf, Spine2FrameConf.sInstance);
        Assert.Equal(EKind.Shader_Range_Atlas_Skeleton, conf.kind);
        Assert.Equal(new Vector2Int(2, 2), conf.padding);
        Assert.Equal(10, conf.config.fps);
        Assert.DoesNotContain(engine.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// No resources are written here, so the settings fall back to built-in values and one read of
    /// sInstance logs both search failures. The result depends on the machine: neither tool may be
    /// installed in the searched locations.
    /// </summary>
    [Fact]
    public void Without_a_configuration_both_tools_are_searched_at_once()
    {
        using var engine = new TestEngine();
        var conf = Spine2FrameConf.sInstance;
        Assert.Equal("default", conf.config.aniName);
        Assert.Null(conf.photoshopPath);
        Assert.Contains(engine.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message == "Photoshop executable not found in standard locations.");
        Assert.Contains(engine.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message == "Spine executable not found in standard locations.");
    }

    [Fact]
    public void Animation_settings_are_found_by_name_then_by_the_last_default_then_the_fallback()
    {
        using var engine = new TestEngine(writeResources: r => CopyShipped(r, "Spine2Frames"));
        var skeleton = SettingsAsset.Create<SpineAniFrames>();
        var firstDefault = new AniFrame { fps = 1 };
        var idle = new AniFrame { aniName = "idle", fps = 2 };
        var secondDefault = new AniFrame { fps = 3 };
        // Two entries keep the name "default" around a named one. "run" matches no name and gets
        // the last default (fps 3), while "default" is itself a name match and gets the first (fps
        // 1).
        skeleton.aniFrames = [firstDefault, idle, secondDefault];
        Assert.Same(secondDefault, skeleton["run"]);
        Assert.Same(firstDefault, skeleton["default"]);
        Assert.Same(idle, skeleton["idle"]);
        // With no list at all, the lookup falls through to the config of the shared settings
        // instance.
        skeleton.aniFrames = null;
        Assert.Same(Spine2FrameConf.sInstance.config, skeleton["run"]);

        // Clone takes the new name and carries over fps, minFrameCount and skin, but not
        // frameSize: [2, 3] comes back as [1].
        var clone = new AniFrame { fps = 12, minFrameCount = 5, skin = "gold", frameSize = [2, 3] }.Clone("walk");
        Assert.Equal(("walk", 12, 5, "gold"), (clone.aniName, clone.fps, clone.minFrameCount, clone.skin));
        Assert.Equal([1], clone.frameSize);
        Assert.Equal("全动作图集、Shader播放、矩形", EKindLabels.Of(EKind.Shader_Range_Atlas_Skeleton));
    }

    [Fact]
    public void Registered_times_stay_sorted_with_duplicates_and_go_one_at_a_time()
    {
        using var engine = new TestEngine();
        var player = new SceneObject("p").AddComponent<FrameAnimationByShaderAndAtlasSkeleton>();
        // The field is reached by its name as a string, so renaming _events still compiles and
        // only fails when this test runs.
        var events = typeof(FrameAnimationByShaderAndAtlasSkeleton).GetField("_events", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        player.RegEvent(0.5f);
        player.RegEvent(0.2f);
        player.RegEvent(0.5f);
        // This list is not fetched again after UnRegEvent, so the final assertion also relies on
        // Times handing out the live list that the player edits in place.
        var times = ((FrameEvents)events.GetValue(player)!).Times;
        Assert.Equal([0.2f, 0.5f, 0.5f], times);
        player.UnRegEvent(0.5f);
        Assert.Equal([0.2f, 0.5f], times);
    }

    /// <summary>
    /// Copies only the files directly inside the folder, not subfolders. File.Copy without an
    /// overwrite flag throws if a target already exists, so the destination must not hold the same
    /// files.
    /// </summary>
    private static void CopyShipped(string resources, string folder)
    {
        string from = Path.Combine(Shipped, folder), to = Path.Combine(resources, folder);
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
