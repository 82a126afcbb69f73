using System.Net;
using System.Net.Sockets;
using System.Text;
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

public sealed class HttpGetTests : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string prefix;
    private readonly CancellationTokenSource stop = new();

    public HttpGetTests()
    {
        prefix = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(prefix);
        listener.Start();
        _ = Task.Run(Serve);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
        stop.Dispose();
    }

    [Theory]
    [InlineData("ok", 200, "{\"status\":0,\"msg\":\"\"}", true)]
    [InlineData("missing", 404, "no such page", false)]
    [InlineData("broken", 500, "", false)]
    public async Task Responses_carry_status_and_body_and_errors_from_400_up(string path, int status, string body, bool succeeded)
    {
        using var http = new HttpGet();
        var result = await http.GetAsync(prefix + path + "?a=1&sign=0f");

        Assert.Equal(status, result.StatusCode);
        Assert.Equal(body, result.Body);
        Assert.Equal(succeeded, result.Succeeded);
        if (!succeeded)
        {
            Assert.StartsWith($"HTTP {status}", result.Error);
        }
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("timeout")]
    [InlineData("not-http")]
    [InlineData("not-a-url")]
    public async Task Failures_come_back_as_results_never_as_exceptions(string kind)
    {
        using var http = new HttpGet(TimeSpan.FromMilliseconds(300));
        var url = kind switch
        {
            "refused" => $"http://127.0.0.1:{FreePort()}/",
            "timeout" => prefix + "hang",
            "not-http" => "file:///etc/passwd",
            _ => "::not a url::",
        };

        var result = await http.GetAsync(url);

        Assert.False(result.Succeeded);
        Assert.Equal(0, result.StatusCode);
        Assert.False(string.IsNullOrEmpty(result.Error));
        if (kind == "timeout")
        {
            Assert.StartsWith("timed out", result.Error);
        }
    }

    [Fact]
    public async Task The_fake_records_requests_and_answers_as_scripted()
    {
        var fake = new FakeHttpGet();
        Assert.False((await fake.GetAsync("https://example.invalid/x")).Succeeded);

        fake.Respond = url => url.Contains("/tracker/firstopen/")
            ? HttpGetResult.Ok("{\"status\":0}")
            : HttpGetResult.FromResponse(503, "busy", "Service Unavailable");

        Assert.Equal("{\"status\":0}", (await fake.GetAsync("https://log.invalid/tracker/firstopen/app?a=1")).Body);
        Assert.Equal("HTTP 503 Service Unavailable", (await fake.GetAsync("https://log.invalid/other")).Error);
        Assert.Equal(["https://example.invalid/x", "https://log.invalid/tracker/firstopen/app?a=1", "https://log.invalid/other"], fake.Requests);
    }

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

            var path = context.Request.Url!.AbsolutePath.Trim('/');
            if (path == "hang")
            {
                continue;
            }

            var (status, body) = path switch
            {
                "ok" => (200, "{\"status\":0,\"msg\":\"\"}"),
                "missing" => (404, "no such page"),
                _ => (500, ""),
            };
            context.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
