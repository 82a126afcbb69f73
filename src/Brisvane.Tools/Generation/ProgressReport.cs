using System.Diagnostics;
using System.Globalization;

namespace Brisvane.Tools.Generation;

/// <summary>
/// Progress of long work, stage by stage, on the error stream. On a terminal each stage draws one bar that
/// is redrawn in place (count, rate, time left); otherwise a plain line is written at the start, every
/// <see cref="LineInterval"/> and at the end of a stage. Progress never touches what the work produces.
/// </summary>
public sealed class ProgressReport
{
    /// <summary>Time between two plain lines of a stage.</summary>
    public static readonly TimeSpan LineInterval = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan BarInterval = TimeSpan.FromMilliseconds(100);

    private readonly TextWriter writer;
    private readonly bool terminal;
    private readonly Func<TimeSpan> clock;
    private readonly object gate = new();

    /// <param name="writer">Where the progress goes.</param>
    /// <param name="terminal">True to draw bars in place, false for plain lines.</param>
    /// <param name="clock">Time since some start; a stopwatch unless a test gives another.</param>
    public ProgressReport(TextWriter writer, bool terminal, Func<TimeSpan>? clock = null)
    {
        this.writer = writer;
        this.terminal = terminal;
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }

        this.clock = clock;
    }

    /// <summary>Progress that shows nothing.</summary>
    public static ProgressReport Silent { get; } = new(TextWriter.Null, false);

    /// <summary>Progress on the process's standard error: bars on a terminal, plain lines otherwise.</summary>
    public static ProgressReport ForStandardError(TextWriter error) =>
        new(error, ReferenceEquals(error, Console.Error) && !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("TERM") != "dumb");

    /// <summary>A plain line between stages.</summary>
    public void Line(string text)
    {
        lock (gate)
        {
            writer.WriteLine(text);
        }
    }

    /// <summary>Starts a stage of <paramref name="total"/> steps; dispose it when the work ends.</summary>
    public Stage Start(string name, int total) => new(this, name, total);

    /// <summary>One stage: <see cref="Step"/> may be called from many threads.</summary>
    public sealed class Stage : IDisposable
    {
        private readonly ProgressReport owner;
        private readonly string name;
        private readonly int total;
        private readonly TimeSpan started;
        private int done;
        private TimeSpan lastShown;
        private bool ended;

        internal Stage(ProgressReport owner, string name, int total)
        {
            this.owner = owner;
            this.name = name;
            this.total = Math.Max(0, total);
            started = owner.clock();
            lastShown = started;
            lock (owner.gate)
            {
                if (owner.terminal)
                {
                    owner.writer.Write("\r" + Bar(0, TimeSpan.Zero));
                }
                else
                {
                    owner.writer.WriteLine($"{name}: 0/{Count(this.total)}");
                }

                owner.writer.Flush();
            }
        }

        /// <summary>Steps done so far.</summary>
        public int Done => Volatile.Read(ref done);

        /// <summary>One more step done.</summary>
        public void Step()
        {
            var now = Interlocked.Increment(ref done);
            var time = owner.clock();
            if (time - lastShown < (owner.terminal ? BarInterval : LineInterval))
            {
                return;
            }

            lock (owner.gate)
            {
                if (ended || time - lastShown < (owner.terminal ? BarInterval : LineInterval))
                {
                    return;
                }

                lastShown = time;
                Show(now, time - started, final: false);
            }
        }

        public void Dispose()
        {
            lock (owner.gate)
            {
                if (ended)
                {
                    return;
                }

                ended = true;
                Show(Done, owner.clock() - started, final: true);
            }
        }

        /// <summary>The text of the stage with <paramref name="count"/> steps done after <paramref name="elapsed"/>.</summary>
        public string Bar(int count, TimeSpan elapsed)
        {
            const int width = 28;
            var share = total == 0 ? 1.0 : Math.Clamp((double)count / total, 0, 1);
            var filled = (int)Math.Round(share * width);
            return $"{name} [{new string('#', filled)}{new string('-', width - filled)}] {Count(count)}/{Count(total)} {Figures(count, elapsed)}";
        }

        private void Show(int count, TimeSpan elapsed, bool final)
        {
            if (owner.terminal)
            {
                owner.writer.Write("\r" + Bar(count, elapsed) + "  " + (final ? "\n" : ""));
            }
            else
            {
                owner.writer.WriteLine($"{name}: {Count(count)}/{Count(total)} {Figures(count, elapsed)}");
            }

            owner.writer.Flush();
        }

        private string Figures(int count, TimeSpan elapsed)
        {
            var seconds = elapsed.TotalSeconds;
            var rate = seconds > 0 ? count / seconds : 0;
            var text = string.Create(CultureInfo.InvariantCulture, $"{rate:F0}/s, {Clock(elapsed)}");
            if (count >= total)
            {
                return text;
            }

            // Nothing done yet: the time left is not known.
            return text + ", " + (rate > 0 ? Clock(TimeSpan.FromSeconds((total - count) / rate)) : "-:--") + " left";
        }

        private static string Clock(TimeSpan t) => t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}");

        private static string Count(int n) => n.ToString("N0", CultureInfo.InvariantCulture);
    }
}
