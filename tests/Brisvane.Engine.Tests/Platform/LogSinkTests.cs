using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

public sealed class LogSinkTests
{
    [Theory]
    [InlineData(LogLevel.Debug, "[Debug] hello")]
    [InlineData(LogLevel.Warning, "[Warning] hello")]
    [InlineData(LogLevel.Error, "[Error] hello")]
    public void Lines_carry_their_level_in_brackets(LogLevel level, string expected)
    {
        var writer = new StringWriter();
        new ConsoleLogSink(writer).Write(new LogEntry(level, "hello"));
        Assert.Equal(expected + Environment.NewLine, writer.ToString());
    }

    [Fact]
    public void The_file_sink_appends_across_runs_and_keeps_every_line_whole_under_many_threads()
    {
        using var temp = new TempFolder();
        var path = temp.File(TestApp.Identity.LogFileName);
        using (var first = new FileLogSink(path))
        {
            first.Write(new LogEntry(LogLevel.Warning, "from an earlier run"));
        }

        using (var sink = new FileLogSink(path))
        {
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 500; i++)
                {
                    sink.Write(new LogEntry(LogLevel.Debug, $"thread {t} line {i} " + new string('x', 100)));
                }
            });

            // Lines are flushed as they are written: a reader sees them while the sink is still open.
            var lines = ReadShared(path);
            Assert.Equal("[Warning] from an earlier run", lines[0]);
            Assert.Equal(1 + (8 * 500), lines.Length);
            Assert.All(lines.Skip(1), l => Assert.Matches(@"^\[Debug\] thread \d line \d+ x{100}$", l));
            Assert.Equal(8 * 500, lines.Skip(1).Distinct().Count());
        }
    }

    [Fact]
    public void An_oversized_log_is_rotated_when_the_sink_opens()
    {
        using var temp = new TempFolder();
        var path = temp.File(TestApp.Identity.LogFileName);
        File.WriteAllText(path, new string('o', (int)FileLogSink.RotateBytes + 1));

        using (var sink = new FileLogSink(path))
        {
            sink.Write(new LogEntry(LogLevel.Error, "fresh"));
        }

        Assert.Equal(["[Error] fresh"], File.ReadAllLines(path));
        Assert.Equal(FileLogSink.RotateBytes + 1, new FileInfo(path + ".1").Length);
    }

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
