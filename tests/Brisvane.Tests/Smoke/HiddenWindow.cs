using System.Collections.Concurrent;
using Brisvane.Engine.RaylibHost;
using Raylib_cs;

namespace Brisvane.Tests.Smoke;

/// <summary>
/// A hidden raylib window on a thread of its own, so GL work from tests always runs on the thread
/// that owns the context. Holds the game font and a picture baker for the tests to use.
/// </summary>
public sealed class HiddenWindow : IDisposable
{
    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;
    private readonly TaskCompletionSource ready = new();

    public HiddenWindow()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "raylib test window" };
        if (Display.HasDisplay)
        {
            thread.Start();
            ready.Task.Wait();
        }
    }

    public GameFont Font { get; private set; } = null!;

    public PictureBaker Baker { get; private set; } = null!;

    /// <summary>Runs <paramref name="action"/> on the window's thread and waits for it.</summary>
    public T Invoke<T>(Func<T> action)
    {
        var done = new TaskCompletionSource<T>();
        work.Add(() =>
        {
            try
            {
                done.SetResult(action());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (thread.IsAlive)
        {
            work.CompleteAdding();
            thread.Join();
        }
    }

    private void Loop()
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "Brisvane tests");
            Font = GameFont.Load();
            Baker = new PictureBaker(Font);
            ready.SetResult();
        }
        catch (Exception e)
        {
            ready.SetException(e);
            return;
        }

        foreach (var item in work.GetConsumingEnumerable())
        {
            item();
        }

        Baker.Dispose();
        Font.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// Tests that call raylib inside the test process (window, audio device) run one at a time and apart
/// from the rest, since raylib keeps process-wide state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection : ICollectionFixture<SkipReport>
{
    public const string Name = "raylib in process";
}

/// <summary>
/// Says once, in the runner's normal output, why the window tests are skipped when they are: a skip
/// reason alone shows only at detailed verbosity.
/// </summary>
public sealed class SkipReport
{
    public SkipReport(Xunit.Abstractions.IMessageSink sink)
    {
        if (Display.SkipMessage() is { } message)
        {
            sink.OnMessage(new Xunit.Sdk.DiagnosticMessage(message));
        }
    }
}
