/*
 * Exercises the static Log and its sinks: how entries are formatted and handed to each sink, and
 * how FileLogSink keeps its file within a byte limit. When a line would not fit, the file becomes
 * the ".prev.log" beside it and a new one begins, so at most two files exist. Sinks registered
 * with Log stay there until removed, which is why tests that add one take it away again. The
 * rolling tests write to the sink directly, each in its own temporary folder that is deleted at
 * the end.
 */
namespace Engine.Tests;

[Collection("Engine")]
public sealed class LogTests
{
    private sealed class ThrowingSink : ILogSink
    {
        /// <summary>
        /// Fails on each entry, standing for a sink whose disk is full; Log has to swallow this and
        /// go on to the next sink.
        /// </summary>
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }

    [Fact]
    public void Entries_reach_the_sinks_with_their_level()
    {
        var sink = new CapturingLogSink();
        var broken = new ThrowingSink();
        Log.AddSink(broken);  // a failing sink must not keep the others from their entries
        Log.AddSink(sink);
        try
        {
            Log.Info("info {0} {1}", 1.5, 2);
            Log.Warning("plain warning");
            Log.Error("error {0}", "x");
            Log.Exception(new TimeoutException("too slow"));
            Log.Exception(new TimeoutException("hidden"), "with a message");
            // The lone brace makes this an invalid format string. Logging must not throw for that,
            // so the raw text is written with the argument appended after a space.
            Log.Info("not {0} a format {", "really");

            Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Exception, LogLevel.Exception, LogLevel.Info },
                sink.Entries.Select(x => x.Level));
            Assert.Equal("info 1.5 2", sink.Entries[0].Message);
            Assert.Equal("error x", sink.Entries[2].Message);
            // Without a message of its own, an exception is logged as its type name and message;
            // with one, as in the next entry, the given text takes that place.
            Assert.Equal("System.TimeoutException: too slow", sink.Entries[3].Message);
            Assert.IsType<TimeoutException>(sink.Entries[3].Exception);
            Assert.Equal("with a message", sink.Entries[4].Message);
            Assert.Equal("not {0} a format { really", sink.Entries[5].Message);
            Assert.True(sink.Contains(LogLevel.Warning, "plain"));
            Assert.False(sink.Contains(LogLevel.Error, "plain"));
            Assert.Contains("[warning] plain warning", sink.Entries[1].ToString());
            Assert.Contains("too slow", sink.Entries[3].ToString());

            sink.Clear();
            Assert.Empty(sink.Entries);
        }
        finally
        {
            // Log is static, so a sink left behind after a failed assertion would go on receiving
            // the entries of other tests.
            Log.RemoveSink(sink);
            Log.RemoveSink(broken);
        }
        Log.Info("after removal");
        // The sink was cleared above and then removed, so anything found here would have arrived
        // after the removal.
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void The_file_sink_appends_one_line_per_entry()
    {
        // Neither the folder nor the file exists yet, so the sink has to create both.
        string path = Path.Combine(Path.GetTempPath(), "engine-log-" + Guid.NewGuid().ToString("N"), "app.log");
        try
        {
            using (var file = new FileLogSink(path))
            {
                Log.AddSink(file);
                Log.Info("first line");
                // The message holds a line break, yet the file must end up with two lines: one
                // entry is one line, whatever its text.
                Log.Exception(new InvalidOperationException("second\nline"));
                Log.RemoveSink(file);
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("[info] first line", lines[0]);
            Assert.Contains("[exception]", lines[1]);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    private static string TempLogFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "engine-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The time is fixed, so building the same entry again and calling ToString gives exactly the
    /// line a sink wrote, and tests can compare whole lines.
    /// </summary>
    private static LogEntry Entry(string message) => new(LogLevel.Info, message, null, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));

    [Theory]
    [InlineData(1024, "line {0}")]
    [InlineData(4096, "第{0}行：抵制不良游戏，拒绝盗版游戏。")]   // the limit is in bytes, not characters
    public void Past_its_limit_the_log_rolls_its_older_lines_into_one_kept_previous_file(int limit, string format)
    {
        string folder = TempLogFolder();
        try
        {
            string path = Path.Combine(folder, "GameClient.log");
            var written = new List<string>();
            using (var sink = new FileLogSink(path, limit))
            {
                Assert.Equal(Path.Combine(folder, "GameClient.prev.log"), sink.PreviousPath);
                // Enough to roll many times: from entry 100 on, "line {0}" gives 39 bytes plus the
                // line break, so with a one-byte break 25 lines (1000 bytes) fit in 1024 and the
                // 26th starts a new file.
                for (int i = 0; i < 500; i++)
                {
                    var entry = Entry(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, i));
                    sink.Write(entry);
                    written.Add(entry.ToString());
                    // Checked after each write, not only at the end, because the roll has to
                    // happen before the line that would cross the limit.
                    Assert.True(new FileInfo(path).Length <= limit);
                }
            }

            // Older generations are dropped: each roll replaces the previous file instead of
            // adding another.
            Assert.Equal(["GameClient.log", "GameClient.prev.log"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            string previousPath = Path.Combine(folder, "GameClient.prev.log");
            Assert.True(new FileInfo(previousPath).Length <= limit);
            string[] previous = File.ReadAllLines(previousPath);
            string[] current = File.ReadAllLines(path);
            Assert.NotEmpty(previous);
            Assert.NotEmpty(current);
            // The two files hold the newest lines, in order, with nothing lost between them.
            string[] kept = [.. previous, .. current];
            // Previous followed by current must equal the tail of what was written, which rules
            // out a gap, a repeat or a swap at the point where the file rolled.
            Assert.Equal(written.TakeLast(kept.Length), kept);
            // The previous file was full: the next line would not have fitted.
            long previousBytes = new FileInfo(previousPath).Length;
            // Adds the first line of the current file, with its line break, to the previous file.
            // With lines of 40 bytes that is 1000 + 40 > 1024, so the roll did not come too early.
            Assert.True(previousBytes + System.Text.Encoding.UTF8.GetByteCount(current[0]) + Environment.NewLine.Length > limit);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_file_already_over_the_limit_is_rolled_when_the_log_opens_and_earlier_files_append()
    {
        string folder = TempLogFolder();
        try
        {
            string path = Path.Combine(folder, "app.log");
            File.WriteAllText(path, "small\n");
            // Six bytes are in the file already and the new line fits beside them, so opening
            // appends and does not roll.
            using (var sink = new FileLogSink(path, 1024)) sink.Write(Entry("appended"));
            Assert.Equal("small", File.ReadAllLines(path)[0]);
            Assert.False(File.Exists(Path.Combine(folder, "app.prev.log")));

            // At 2001 bytes the file is over the limit before anything is written. It is moved as
            // a whole, so the previous file may exceed the limit in this one case.
            File.WriteAllText(path, new string('x', 2000) + "\n");
            using (var sink = new FileLogSink(path, 1024)) sink.Write(Entry("after the roll"));
            Assert.Equal(new string('x', 2000), File.ReadAllLines(Path.Combine(folder, "app.prev.log"))[0]);
            Assert.Equal([Entry("after the roll").ToString()], File.ReadAllLines(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_line_longer_than_the_limit_is_cut_to_fit_and_marked()
    {
        string folder = TempLogFolder();
        try
        {
            string path = Path.Combine(folder, "app.log");
            using (var sink = new FileLogSink(path, 512))
            {
                sink.Write(Entry("before"));
                // Each of these characters takes 3 bytes in UTF-8, so the text alone is 3000 bytes
                // against a limit of 512. Even an empty file could not hold it, so rolling is not
                // enough.
                sink.Write(Entry(new string('中', 1000)));
            }
            Assert.True(new FileInfo(path).Length <= 512);
            string line = Assert.Single(File.ReadAllLines(path));
            // A whole character stands right before the marker, so the cut falls between
            // characters and not inside the bytes of one.
            Assert.EndsWith("中 …(line cut)", line);
            // The cut line still fills the file so far that "before" cannot stay beside it, and
            // the roll moves that line out first.
            Assert.Equal([Entry("before").ToString()], File.ReadAllLines(Path.Combine(folder, "app.prev.log")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void When_the_previous_file_cannot_be_replaced_the_log_starts_again_and_says_so()
    {
        string folder = TempLogFolder();
        try
        {
            string path = Path.Combine(folder, "app.log");
            // A folder where the previous file belongs: the move is refused.
            Directory.CreateDirectory(Path.Combine(folder, "app.prev.log"));
            // The 20 entries take about 790 bytes, so the limit of 300 is reached more than once
            // and each attempt to move the file fails.
            using (var sink = new FileLogSink(path, 300))
                for (int i = 0; i < 20; i++) sink.Write(Entry("entry " + i));
            Assert.True(new FileInfo(path).Length <= 300);
            string[] lines = File.ReadAllLines(path);
            Assert.Contains(lines, l => l.StartsWith("The earlier lines of this log could not be kept", StringComparison.Ordinal));
            // Losing the older lines is accepted, but the newest entry must be there and the file
            // must stay within its limit.
            Assert.Equal(Entry("entry 19").ToString(), lines[^1]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole_and_within_the_limit()
    {
        string folder = TempLogFolder();
        try
        {
            string path = Path.Combine(folder, "app.log");
            // Eight writers share one sink. Their 2400 lines come to more than 100,000 bytes, so
            // the file rolls many times while others are writing.
            using (var sink = new FileLogSink(path, 8192))
                Parallel.For(0, 8, t =>
                {
                    for (int i = 0; i < 300; i++) sink.Write(Entry($"thread {t} entry {i}"));
                });
            foreach (string file in new[] { path, Path.Combine(folder, "app.prev.log") })
            {
                Assert.True(new FileInfo(file).Length <= 8192);
                // The pattern is anchored at both ends, so two lines run together, or one torn by
                // a roll, would not match.
                Assert.All(File.ReadAllLines(file), l => Assert.Matches(@"^2026-01-02 03:04:05\.000 \[info\] thread \d entry \d+$", l));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(100)]
    public void A_limit_that_cannot_hold_a_line_is_refused(long limit)
    {
        string folder = TempLogFolder();
        try
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => new FileLogSink(Path.Combine(folder, "app.log"), limit));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
