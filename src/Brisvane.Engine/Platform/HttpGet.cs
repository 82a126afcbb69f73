using System.Net;

namespace Brisvane.Engine.Platform;

/// <summary>
/// The outcome of one GET: <see cref="StatusCode"/> is 0 when no response arrived. <see cref="Error"/> is
/// null only for a response with a status below 400; otherwise it says what went wrong (no response, or
/// "HTTP 404 Not Found" and the like, with the body still in <see cref="Body"/>).
/// </summary>
public sealed record HttpGetResult(int StatusCode, string Body, string? Error)
{
    public bool Succeeded => Error is null;

    public static HttpGetResult Ok(string body, int statusCode = 200) => new(statusCode, body, null);

    /// <summary>A failure without a response (DNS, refused connection, timeout, bad URL).</summary>
    public static HttpGetResult Failed(string error) => new(0, "", error);

    /// <summary>A response: an error result when <paramref name="statusCode"/> is 400 or above.</summary>
    public static HttpGetResult FromResponse(int statusCode, string body, string? reason = null) =>
        new(statusCode, body, statusCode >= 400 ? $"HTTP {statusCode} {reason}".TrimEnd() : null);
}

/// <summary>HTTP GET as the game uses it. Never throws for network trouble: every failure is a result.</summary>
public interface IHttpGet
{
    /// <summary>
    /// Fetches <paramref name="url"/> (http or https only). The task completes on a worker thread; main-thread
    /// code polls it or hands the result to the main-thread dispatcher.
    /// </summary>
    Task<HttpGetResult> GetAsync(string url, CancellationToken cancellationToken = default);
}

/// <summary>
/// GET over one shared <see cref="HttpClient"/>, with a whole-request timeout (default 10 s) and a cap on
/// the body size (1 MiB): the game only fetches small documents. Redirects are not followed: a 3xx answer
/// is the result.
/// </summary>
public sealed class HttpGet : IHttpGet, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int MaxBodyBytes = 1024 * 1024;

    private readonly HttpClient client;
    private readonly TimeProvider time;

    /// <param name="timeout">How long one request may take; <see cref="DefaultTimeout"/> when null.</param>
    /// <param name="handler">Sends the requests; the sockets handler when null (tests pass their own).</param>
    /// <param name="time">Measures the timeout; the system's clock when null (tests pass a manual one).</param>
    public HttpGet(TimeSpan? timeout = null, HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        Timeout = timeout ?? DefaultTimeout;
        this.time = time ?? TimeProvider.System;
        handler ??= new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            // A redirect comes back as the result (3xx): no request goes anywhere the caller did not name.
            AllowAutoRedirect = false,
        };
        client = new HttpClient(handler)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxBodyBytes,
        };
    }

    public TimeSpan Timeout { get; }

    public async Task<HttpGetResult> GetAsync(string url, CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return HttpGetResult.Failed($"not an http or https URL: {url}");
        }

        using var timer = new CancellationTokenSource(Timeout, time);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timer.Token);
        try
        {
            using var response = await client.GetAsync(uri, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            return HttpGetResult.FromResponse((int)response.StatusCode, body, response.ReasonPhrase);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return HttpGetResult.Failed($"timed out after {Timeout.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            return HttpGetResult.Failed("cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return HttpGetResult.Failed(e.Message);
        }
    }

    public void Dispose() => client.Dispose();
}

/// <summary>
/// A scripted <see cref="IHttpGet"/> for tests and the headless host: records every URL asked for and
/// answers with <see cref="Respond"/> (by default a failure saying nothing was scripted).
/// </summary>
public sealed class FakeHttpGet : IHttpGet
{
    private readonly List<string> requests = [];

    /// <summary>Chooses the answer to each URL; called on the caller's thread.</summary>
    public Func<string, HttpGetResult> Respond { get; set; } = url => HttpGetResult.Failed($"no answer scripted for {url}");

    /// <summary>Every URL asked for, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (requests)
            {
                return requests.ToArray();
            }
        }
    }

    public Task<HttpGetResult> GetAsync(string url, CancellationToken cancellationToken = default)
    {
        lock (requests)
        {
            requests.Add(url);
        }

        return Task.FromResult(Respond(url));
    }
}
