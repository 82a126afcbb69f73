using System.ComponentModel;
using System.Diagnostics;

namespace Brisvane.Engine.Platform;

/// <summary>Opens web pages and mail links in the user's programs.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens <paramref name="uri"/> when it is an absolute http, https or mailto URI; anything else is logged
    /// and refused. Returns whether an opener was started; its own success is not known.
    /// </summary>
    bool Open(string uri);

    /// <summary>
    /// Opens <paramref name="uri"/> as <see cref="Open"/> does and reports, when it knows, whether a program
    /// took it: false when the opener could not start or said that nothing handles the link.
    /// </summary>
    Task<bool> OpenAndConfirmAsync(string uri) => Task.FromResult(Open(uri));
}

/// <summary>
/// Opens URIs with xdg-open, passing the URI as the single argument of the program (no shell is involved,
/// so no character of the URI can change what runs). A missing xdg-open is logged and ignored.
/// </summary>
/// <param name="program">The opener program, started with the URI as its one argument.</param>
/// <param name="start">Starts the program; <see cref="Process.Start(ProcessStartInfo)"/> when null (tests wait on it).</param>
public sealed class UrlOpener(string program = "xdg-open", Func<ProcessStartInfo, Process?>? start = null) : IUrlOpener
{
    private static readonly string[] AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    public string Program { get; } = program;

    /// <summary>
    /// True when <paramref name="uri"/> is absolute, of an allowed scheme, and free of control characters and
    /// spaces (which a proper URI carries percent-escaped); <paramref name="reason"/> says why not.
    /// </summary>
    public static bool IsAllowed(string? uri, out string reason)
    {
        if (string.IsNullOrEmpty(uri))
        {
            reason = "empty";
            return false;
        }

        foreach (var c in uri)
        {
            if (char.IsControl(c) || c == ' ')
            {
                reason = "contains a space or control character";
                return false;
            }
        }

        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed))
        {
            reason = "not an absolute URI";
            return false;
        }

        if (Array.IndexOf(AllowedSchemes, parsed.Scheme) < 0)
        {
            reason = $"scheme \"{parsed.Scheme}\" is not allowed";
            return false;
        }

        reason = "";
        return true;
    }

    /// <summary>The URI with control characters shown as \uXXXX, so a refused one cannot forge log lines.</summary>
    public static string Printable(string? uri)
    {
        if (uri is null)
        {
            return "";
        }

        var sb = new System.Text.StringBuilder(uri.Length);
        foreach (var c in uri)
        {
            _ = char.IsControl(c) ? sb.Append($"\\u{(int)c:x4}") : sb.Append(c);
        }

        return sb.ToString();
    }

    /// <summary>How <see cref="Open"/> starts the program for <paramref name="uri"/>, or null when it is refused.</summary>
    public ProcessStartInfo? StartInfoFor(string uri)
    {
        if (!IsAllowed(uri, out _))
        {
            return null;
        }

        var info = new ProcessStartInfo(Program) { UseShellExecute = false };
        info.ArgumentList.Add(uri);
        return info;
    }

    public bool Open(string uri)
    {
        if (!IsAllowed(uri, out var reason))
        {
            Log.Error($"Refused to open \"{Printable(uri)}\": {reason}");
            return false;
        }

        try
        {
            using var process = (start ?? Process.Start)(StartInfoFor(uri)!);
            return process is not null;
        }
        catch (Win32Exception e)
        {
            Log.Error($"Cannot open \"{uri}\": {Program} could not be started ({e.Message})");
            return false;
        }
    }

    /// <summary>
    /// Starts the opener and waits up to <paramref name="timeout"/> (30 s when null) for its exit code:
    /// xdg-open leaves with a code other than 0 when no program handles the link. An opener still running
    /// then counts as having taken it.
    /// </summary>
    public async Task<bool> OpenAndConfirmAsync(string uri, TimeSpan? timeout)
    {
        if (!IsAllowed(uri, out var reason))
        {
            Log.Error($"Refused to open \"{Printable(uri)}\": {reason}");
            return false;
        }

        Process? process;
        try
        {
            process = (start ?? Process.Start)(StartInfoFor(uri)!);
        }
        catch (Win32Exception e)
        {
            Log.Error($"Cannot open \"{uri}\": {Program} could not be started ({e.Message})");
            return false;
        }

        if (process is null)
        {
            return false;
        }

        using (process)
        {
            using var wait = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(30));
            try
            {
                await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }

            if (process.ExitCode != 0)
            {
                Log.Error($"Cannot open \"{uri}\": {Program} found no program for it (exit code {process.ExitCode})");
                return false;
            }

            return true;
        }
    }

    Task<bool> IUrlOpener.OpenAndConfirmAsync(string uri) => OpenAndConfirmAsync(uri, null);
}

/// <summary>
/// An <see cref="IUrlOpener"/> for tests and the headless host: applies the same rules as
/// <see cref="UrlOpener"/> and records every URI it would have opened.
/// </summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    /// <summary>Behaves as a desktop where no program handles links: nothing opens and the refusal is logged.</summary>
    public bool NoHandler { get; set; }

    public bool Open(string uri)
    {
        if (!UrlOpener.IsAllowed(uri, out var reason))
        {
            Log.Error($"Refused to open \"{UrlOpener.Printable(uri)}\": {reason}");
            return false;
        }

        if (NoHandler)
        {
            Log.Error($"Cannot open \"{uri}\": no program handles it");
            return false;
        }

        opened.Add(uri);
        Log.Debug($"Would open \"{uri}\"");
        return true;
    }
}
