namespace Engine.Tests;

[Collection("Engine")]
public sealed class LogTests
{
    private sealed class ThrowingSink : ILogSink
    {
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
            Log.Info("not {0} a format {", "really");

            Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Exception, LogLevel.Exception, LogLevel.Info },
                sink.Entries.Select(x => x.Level));
            Assert.Equal("info 1.5 2", sink.Entries[0].Message);
            Assert.Equal("error x", sink.Entries[2].Message);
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
            Log.RemoveSink(sink);
            Log.RemoveSink(broken);
        }
        Log.Info("after removal");
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void The_file_sink_appends_one_line_per_entry()
    {
        string path = Path.Combine(Path.GetTempPath(), "engine-log-" + Guid.NewGuid().ToString("N"), "app.log");
        try
        {
            using (var file = new FileLogSink(path))
            {
                Log.AddSink(file);
                Log.Info("first line");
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
}
