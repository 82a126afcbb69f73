/*
 * Checks the queue that carries actions to the main thread, which runs them when it calls
 * RunPending once per frame. Immediate actions run on the next call, delayed ones on the first
 * call at or after their due time on the fake clock. The actions append to a shared list, so the
 * order of its entries is the order of execution. The last case queues from many threads while the
 * main thread drains.
 */
using Brisvane.Engine.Platform;
using Brisvane.Engine.Time;

namespace Brisvane.Engine.Tests.Platform;

public sealed class MainThreadDispatcherTests
{
    private readonly FakeClock clock = new();
    private readonly MainThreadDispatcher dispatcher;
    private readonly List<string> ran = [];

    public MainThreadDispatcherTests() => dispatcher = new MainThreadDispatcher(clock);

    [Fact]
    public void Immediate_actions_run_in_order_on_the_next_frame_and_then_delayed_ones_as_they_fall_due()
    {
        // The longest delay is queued first, so running in queue order alone would fail. The two
        // equal delays must keep their queue order.
        dispatcher.EnqueueDelayed(() => ran.Add("late 0.5"), 0.5f);
        dispatcher.EnqueueDelayed(() => ran.Add("soon 0.2"), 0.2f);
        dispatcher.EnqueueDelayed(() => ran.Add("also 0.2"), 0.2f);
        dispatcher.Enqueue(() => ran.Add("a"));
        dispatcher.Enqueue(() => ran.Add("b"));
        Assert.Empty(ran);

        dispatcher.RunPending();
        Assert.Equal(["a", "b"], ran);

        clock.Advance(0.19);
        dispatcher.RunPending();
        Assert.Equal(2, ran.Count);

        // 0.19 + 0.01 reaches the 0.2 s due time exactly, which counts as due. The immediate c
        // still runs before both delayed actions, although it was queued after them.
        clock.Advance(0.01);
        dispatcher.Enqueue(() => ran.Add("c"));
        dispatcher.RunPending();
        Assert.Equal(["a", "b", "c", "soon 0.2", "also 0.2"], ran);

        clock.Advance(1);
        dispatcher.RunPending();
        // A second call at the same time must not run anything again.
        dispatcher.RunPending();
        Assert.Equal(["a", "b", "c", "soon 0.2", "also 0.2", "late 0.5"], ran);
        Assert.Equal(0, dispatcher.PendingCount);
    }

    [Fact]
    public void An_action_queued_by_a_running_action_waits_for_the_next_frame()
    {
        // If new actions ran in the same call, an action that queues itself again would never let
        // the frame end. A delay of zero makes no exception.
        dispatcher.Enqueue(() =>
        {
            ran.Add("outer");
            dispatcher.Enqueue(() => ran.Add("inner"));
            dispatcher.EnqueueDelayed(() => ran.Add("inner delayed"), 0f);
        });

        dispatcher.RunPending();
        Assert.Equal(["outer"], ran);
        dispatcher.RunPending();
        Assert.Equal(["outer", "inner", "inner delayed"], ran);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_others_still_run()
    {
        var log = new MemoryLogSink();
        using var scope = Log.Scope(log);
        dispatcher.Enqueue(() => ran.Add("before"));
        dispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        // Delayed actions must be guarded in the same way as immediate ones, so two errors are
        // expected; both messages contain boom.
        dispatcher.EnqueueDelayed(() => throw new InvalidOperationException("delayed boom"), 0f);
        dispatcher.Enqueue(() => ran.Add("after"));

        dispatcher.RunPending();

        Assert.Equal(["before", "after"], ran);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("boom")));
    }

    [Fact]
    public void Actions_queued_from_many_threads_all_run_once_on_the_calling_thread()
    {
        const int Threads = 8;
        const int PerThread = 2000;
        // One slot per action, so a lost action shows as 0 and a repeated one as 2.
        var counts = new int[Threads * PerThread];
        var mainThread = Environment.CurrentManagedThreadId;
        var wrongThread = 0;
        // One more than the producers, because the main thread joins too. All are released
        // together, so that queuing and draining overlap.
        var start = new Barrier(Threads + 1);
        var producers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < PerThread; i++)
            {
                // Computed outside the lambda, which would otherwise capture the loop variable
                // that all its iterations share.
                var slot = (t * PerThread) + i;
                Action action = () =>
                {
                    // Plain increments are enough as long as the actions run on one thread, which
                    // the check below verifies.
                    counts[slot]++;
                    if (Environment.CurrentManagedThreadId != mainThread)
                    {
                        wrongThread++;
                    }
                };
                if (i % 2 == 0)
                {
                    dispatcher.Enqueue(action);
                }
                else
                {
                    dispatcher.EnqueueDelayed(action, 0.5f);
                }
            }
        })).ToList();
        producers.ForEach(p => p.Start());

        start.SignalAndWait();
        // Draining while the producers are still adding is the race under test.
        while (producers.Any(p => p.IsAlive))
        {
            dispatcher.RunPending();
        }

        // The clock has stood still so far, so the 8000 delayed actions are still waiting. Moving
        // past 0.5 s makes them due, and this call also picks up immediate ones left by the loop.
        clock.Advance(1);
        dispatcher.RunPending();

        Assert.All(counts, c => Assert.Equal(1, c));
        Assert.Equal(0, wrongThread);
    }
}
