/*
 * Checks the console and file log sinks: line format, level filter, behaviour when the file cannot
 * be opened, appending, writing from many threads, and rotation. Console output goes to a string
 * writer, and the file cases use a real file in a temporary folder. Sinks are disposed before
 * their file is read back, except where the test is about reading while the sink is open.
 */
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

public sealed class LogSinkTests
{
    [Theory]
    [InlineData(LogLevel.Debug, "[Debug] hello")]
    [InlineData(LogLevel.Info, "[Info] hello")]
    [InlineData(LogLevel.Warning, "[Warning] hello")]
    [InlineData(LogLevel.Error, "[Error] hello")]
    public void Lines_carry_their_level_in_brackets(LogLevel level, string expected)
    {
        var writer = new StringWriter();
        new ConsoleLogSink(writer).Write(new LogEntry(level, "hello"));
        Assert.Equal(expected + Environment.NewLine, writer.ToString());
    }

    /// <summary>
    /// Both sinks get the same four entries, so the different results come only from the minimum
    /// level given to each.
    /// </summary>
    [Fact]
    public void Each_sink_writes_its_own_level_and_above()
    {
        using var temp = new TempFolder();
        var writer = new StringWriter();
        var console = new ConsoleLogSink(writer, LogLevel.Warning);
        // The block closes the file before it is read below; File.ReadAllLines does not share the
        // file with an open writer on systems that enforce sharing.
        using (var file = new FileLogSink(temp.File(TestApp.Identity.LogFileName), LogLevel.Info))
        {
            foreach (var level in new[] { LogLevel.Debug, LogLevel.Info, LogLevel.Warning, LogLevel.Error })
            {
                console.Write(new LogEntry(level, "x"));
                file.Write(new LogEntry(level, "x"));
            }
        }

        Assert.Equal(["[Warning] x", "[Error] x"], writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["[Info] x", "[Warning] x", "[Error] x"], File.ReadAllLines(temp.File(TestApp.Identity.LogFileName)));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_a_quiet_sink_with_the_reason()
    {
        using var temp = new TempFolder();

        // A folder where the file belongs stops the open for any user, root included.
        var path = temp.File(TestApp.Identity.LogFileName);
        Directory.CreateDirectory(path);
        using var sink = new FileLogSink(path);
        // Must neither throw nor touch the folder; the entry is simply lost.
        sink.Write(new LogEntry(LogLevel.Error, "dropped"));

        Assert.NotNull(sink.OpenError);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void The_file_sink_appends_across_runs_and_keeps_every_line_whole_under_many_threads()
    {
        using var temp = new TempFolder();
        var path = temp.File(TestApp.Identity.LogFileName);
        // Plays the part of an earlier run, whose line must survive the second open.
        using (var first = new FileLogSink(path))
        {
            first.Write(new LogEntry(LogLevel.Warning, "from an earlier run"));
        }

        using (var sink = new FileLogSink(path))
        {
            // Eight threads share one sink, and the thread and line numbers make each of the 4000
            // messages unique.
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
            // Two writes mixed into one line would break this pattern. One digit is enough for the
            // thread, which runs from 0 to 7.
            Assert.All(lines.Skip(1), l => Assert.Matches(@"^\[Debug\] thread \d line \d+ x{100}$", l));
            // Together with the line count this shows that no line was lost or written twice.
            Assert.Equal(8 * 500, lines.Skip(1).Distinct().Count());
        }
    }

    [Fact]
    public void An_oversized_log_is_rotated_when_the_sink_opens()
    {
        using var temp = new TempFolder();
        var path = temp.File(TestApp.Identity.LogFileName);
        // Each o takes one byte, so the file is exactly one byte over the limit.
        File.WriteAllText(path, new string('o', (int)FileLogSink.RotateBytes + 1));

        using (var sink = new FileLogSink(path))
        {
            sink.Write(new LogEntry(LogLevel.Error, "fresh"));
        }

        Assert.Equal(["[Error] fresh"], File.ReadAllLines(path));
        // The old log is moved whole to a name ending in .1, and the new file starts empty.
        Assert.Equal(FileLogSink.RotateBytes + 1, new FileInfo(path + ".1").Length);
    }

    /// <summary>
    /// Reads a log that a sink still holds open. The reader must allow others to write, or the open
    /// can be refused on systems that enforce sharing.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
