using Brisvane.Engine.Platform;

namespace Brisvane.Editor;

/// <summary>
/// Judges boards on a thread of its own, one search at a time, and hands each verdict to the main thread
/// through the game's dispatcher. Only the newest request counts: a request made while a search runs
/// waits for it and replaces any request still waiting, and a verdict is delivered only while its
/// request is still the newest, so a stale verdict is dropped rather than shown. The thread keeps the
/// solver's pooled buffers from one search to the next (one set, not one per pool thread) and ends
/// with <see cref="Dispose"/>.
/// </summary>
public sealed class VerdictWorker(MainThreadDispatcher dispatcher, Func<BoardState, Verdict> judge) : IDisposable
{
    private readonly object gate = new();
    private (int Ticket, BoardState Board, Action<Verdict> Apply)? waiting;
    private Thread? thread;
    private bool busy;
    private bool stopped;
    private int newest;

    /// <summary>The ticket of the newest request.</summary>
    public int Newest => Volatile.Read(ref newest);

    /// <summary>Asks for the verdict on <paramref name="board"/>; <paramref name="apply"/> runs on the main thread if no newer request comes first.</summary>
    public int Request(BoardState board, Action<Verdict> apply)
    {
        lock (gate)
        {
            var ticket = ++newest;
            if (stopped)
            {
                return ticket;
            }

            waiting = (ticket, board, apply);
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "editor verdict" };
                thread.Start();
            }

            Monitor.PulseAll(gate);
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
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until no search runs or waits (for tests and tools), at most <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (busy || waiting is not null)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    return !busy && waiting is null;
                }
            }

            return true;
        }
    }

    /// <summary>Ends the thread after the search it runs; later requests are never judged.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopped = true;
            newest++;
            waiting = null;
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            (int Ticket, BoardState Board, Action<Verdict> Apply) job;
            lock (gate)
            {
                busy = false;
                Monitor.PulseAll(gate);
                while (waiting is null && !stopped)
                {
                    Monitor.Wait(gate);
                }

                if (stopped)
                {
                    return;
                }

                job = waiting!.Value;
                waiting = null;
                busy = true;
            }

            Verdict verdict;
            try
            {
                verdict = judge(job.Board);
            }
            catch (Exception e)
            {
                // A fault of one search must not end the thread that judges every later board.
                Log.Error("the editor's verdict failed: " + e.Message);
                verdict = new Verdict(VerdictKind.Failed);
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
