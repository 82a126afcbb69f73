/*
 * Checks the HTTP GET client against a small local server, against addresses that cannot work, and
 * against a handler that never answers. The constructor starts the listener and runs Serve in the
 * background; Dispose closes the listener, which ends that loop. The timeout case goes past the
 * server and runs on a clock moved by hand, so a one-minute limit is tested without waiting. The
 * last case covers the scripted fake client.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

public sealed class HttpGetTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the constructor replaces it when a port turns out to be taken.
    /// </summary>
    private HttpListener listener = new();
    private readonly string prefix;
    private readonly CancellationTokenSource stop = new();

    public HttpGetTests()
    {
        // A free port can be taken by another test between finding it and listening on it: try another.
        for (var attempt = 1; ; attempt++)
        {
            prefix = $"http://127.0.0.1:{FreePort()}/";
            listener.Prefixes.Add(prefix);
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                // A listener whose start failed is dropped along with its prefix. The tenth
                // failure is not caught and fails the test.
                listener.Close();
                listener = new HttpListener();
            }
        }

        // The task is not awaited; it ends when Dispose closes the listener.
        _ = Task.Run(Serve);
    }

    public void Dispose()
    {
        stop.Cancel();
        // Closing makes a pending GetContextAsync throw, which Serve takes as its signal to
        // return. Cancelling alone would not wake it.
        listener.Close();
        stop.Dispose();
    }

    /// <summary>
    /// The broken row has an empty body, so the error text has to come from the status and not from
    /// the body.
    /// </summary>
    [Theory]
    [InlineData("ok", 200, "{\"status\":0,\"msg\":\"\"}", true)]
    [InlineData("missing", 404, "no such page", false)]
    [InlineData("broken", 500, "", false)]
    public async Task Responses_carry_status_and_body_and_errors_from_400_up(string path, int status, string body, bool succeeded)
    {
        using var http = new HttpGet();
        // The query is there to show that it does not disturb the request; Serve picks its answer
        // by path alone.
        var result = await http.GetAsync(prefix + path + "?a=1&sign=0f");

        Assert.Equal(status, result.StatusCode);
        Assert.Equal(body, result.Body);
        Assert.Equal(succeeded, result.Succeeded);
        if (!succeeded)
        {
            Assert.StartsWith($"HTTP {status}", result.Error);
        }
    }

    /// <summary>
    /// The three kinds fail at different stages: connecting to a port nobody listens on, a scheme
    /// that is not HTTP, and text that does not parse as an address. Each must give status 0 and an
    /// error text.
    /// </summary>
    [Theory]
    [InlineData("refused")]
    [InlineData("not-http")]
    [InlineData("not-a-url")]
    public async Task Failures_come_back_as_results_never_as_exceptions(string kind)
    {
        using var http = new HttpGet(TimeSpan.FromMilliseconds(300));
        var url = kind switch
        {
            "refused" => $"http://127.0.0.1:{FreePort()}/",
            "not-http" => "file:///etc/passwd",
            _ => "::not a url::",
        };

        var result = await http.GetAsync(url);

        Assert.False(result.Succeeded);
        Assert.Equal(0, result.StatusCode);
        Assert.False(string.IsNullOrEmpty(result.Error));
    }

    [Fact]
    public async Task A_request_that_is_never_answered_times_out_on_the_clock_it_was_given()
    {
        var time = new ManualTime();
        var handler = new SilentHandler();
        // A minute on the given clock; the bounds below are far shorter in real time, so only that clock can end it.
        using var http = new HttpGet(TimeSpan.FromSeconds(60), handler, time);

        // The handler takes the place of the network, so this request does not reach the local
        // server.
        var pending = http.GetAsync(prefix + "hang");
        // Waits until the request is in flight before moving the clock. The ten real seconds here
        // and below only turn a hang into a failure.
        await handler.Asked.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // One second short of the limit nothing may happen; the next second reaches exactly 60 and
        // fires the timer.
        time.Advance(TimeSpan.FromSeconds(59));
        Assert.False(pending.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(1));
        var result = await pending.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(result.Succeeded);
        Assert.Equal(0, result.StatusCode);
        Assert.False(string.IsNullOrEmpty(result.Error));
        Assert.StartsWith("timed out", result.Error);
    }

    [Fact]
    public async Task The_fake_records_requests_and_answers_as_scripted()
    {
        // With no script set the fake answers with a failure, and it still records the request, as
        // the list at the end shows.
        var fake = new FakeHttpGet();
        Assert.False((await fake.GetAsync("https://example.invalid/x")).Succeeded);

        fake.Respond = url => url.Contains("/tracker/firstopen/")
            ? HttpGetResult.Ok("{\"status\":0}")
            : HttpGetResult.FromResponse(503, "busy", "Service Unavailable");

        Assert.Equal("{\"status\":0}", (await fake.GetAsync("https://log.invalid/tracker/firstopen/app?a=1")).Body);
        Assert.Equal("HTTP 503 Service Unavailable", (await fake.GetAsync("https://log.invalid/other")).Error);
        Assert.Equal(["https://example.invalid/x", "https://log.invalid/tracker/firstopen/app?a=1", "https://log.invalid/other"], fake.Requests);
    }

    /// <summary>
    /// Answers one request at a time until the listener is closed.
    /// </summary>
    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // AbsolutePath leaves out the query, so ok?a=1 still matches ok.
            var path = context.Request.Url!.AbsolutePath.Trim('/');
            var (status, body) = path switch
            {
                "ok" => (200, "{\"status\":0,\"msg\":\"\"}"),
                "missing" => (404, "no such page"),
                _ => (500, ""),
            };
            // The status must be set before the body is written, because the first write sends the
            // headers.
            context.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. It is released again on return, so another program
    /// can take it before the caller does.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    // Takes every request and never answers it until it is cancelled.
    private sealed class SilentHandler : HttpMessageHandler
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside
        /// SendAsync.
        /// </summary>
        public TaskCompletionSource Asked { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked.TrySetResult();
            await Task.Delay(System.Threading.Timeout.Infinite, cancellationToken);
            // An infinite delay ends only by throwing on cancellation, so this line only satisfies
            // the compiler.
            throw new InvalidOperationException("unreachable");
        }
    }

    // A clock that moves only when the test says so; its timers fire as it passes their time.
    private sealed class ManualTime : TimeProvider
    {
        /// <summary>
        /// The armed timers. The list is also the lock that guards now and the due times.
        /// </summary>
        private readonly List<ManualTimer> timers = [];
        private TimeSpan now;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = new ManualTimer(this, callback, state);
            timer.Change(dueTime, period);
            return timer;
        }

        public void Advance(TimeSpan by)
        {
            List<ManualTimer> due;
            lock (timers)
            {
                now += by;
                due = timers.FindAll(t => t.Due <= now);
                // Due timers leave the list before they fire, so each fires once unless Change
                // arms it again.
                timers.RemoveAll(due.Contains);
            }

            // Callbacks run outside the lock, so one that waits for another thread using a timer
            // cannot block it.
            foreach (var timer in due)
            {
                timer.Fire();
            }
        }

        private sealed class ManualTimer(ManualTime time, TimerCallback callback, object? state) : ITimer
        {
            public TimeSpan Due { get; private set; }

            /// <summary>
            /// Arms the timer relative to the manual clock. The period is ignored, and a due time
            /// of zero still waits for the next Advance.
            /// </summary>
            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                lock (time.timers)
                {
                    // Removing first keeps a timer that is armed again from being listed twice; an
                    // infinite due time leaves it disarmed.
                    time.timers.Remove(this);
                    if (dueTime != Timeout.InfiniteTimeSpan)
                    {
                        Due = time.now + dueTime;
                        time.timers.Add(this);
                    }
                }

                return true;
            }

            public void Fire() => callback(state);

            public void Dispose()
            {
                lock (time.timers)
                {
                    time.timers.Remove(this);
                }
            }

            public ValueTask DisposeAsync()
            {
                Dispose();
                return ValueTask.CompletedTask;
            }
        }
    }
}
