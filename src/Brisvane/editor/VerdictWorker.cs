using Brisvane.Engine.Platform;

namespace Brisvane.Editor;

/// <summary>
/// Judges boards on a worker thread, one search at a time, and hands each verdict to the main thread
/// through the game's dispatcher. Only the newest request counts: a request made while a search runs
/// waits for it and replaces any request still waiting, and a verdict is delivered only while its
/// request is still the newest, so a stale verdict is dropped rather than shown.
/// </summary>
public sealed class VerdictWorker(MainThreadDispatcher dispatcher, Func<BoardState, Verdict> judge)
{
    private readonly object gate = new();
    private (int Ticket, BoardState Board, Action<Verdict> Apply)? waiting;
    private Task? running;
    private bool draining;
    private int newest;

    /// <summary>The ticket of the newest request.</summary>
    public int Newest => Volatile.Read(ref newest);

    /// <summary>Asks for the verdict on <paramref name="board"/>; <paramref name="apply"/> runs on the main thread if no newer request comes first.</summary>
    public int Request(BoardState board, Action<Verdict> apply)
    {
        lock (gate)
        {
            var ticket = ++newest;
            waiting = (ticket, board, apply);
            if (!draining)
            {
                draining = true;
                running = Task.Run(Drain);
            }

            return ticket;
        }
    }

    /// <summary>Forgets every request: verdicts still on their way are dropped.</summary>
    public void Cancel()
    {
        lock (gate)
        {
            newest++;
            waiting = null;
        }
    }

    /// <summary>Blocks until no search runs or waits (for tests and tools), at most <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            Task? task;
            lock (gate)
            {
                task = running;
            }

            if (task is null || task.IsCompleted)
            {
                return true;
            }

            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !task.Wait(left))
            {
                return false;
            }
        }
    }

    private void Drain()
    {
        while (true)
        {
            (int Ticket, BoardState Board, Action<Verdict> Apply) job;
            lock (gate)
            {
                if (waiting is not { } next)
                {
                    draining = false;
                    return;
                }

                job = next;
                waiting = null;
            }

            Verdict verdict;
            try
            {
                verdict = judge(job.Board);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OutOfMemoryException)
            {
                Log.Error("the editor's verdict failed: " + e.Message);
                verdict = new Verdict(VerdictKind.TooLarge);
            }

            dispatcher.Enqueue(() =>
            {
                if (job.Ticket == Newest)
                {
                    job.Apply(verdict);
                }
            });
        }
    }
}
