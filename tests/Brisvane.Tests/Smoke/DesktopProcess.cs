using System.Diagnostics;

namespace Brisvane.Tests.Smoke;

/// <summary>Where an X display can be had: the one in DISPLAY, else a virtual one through xvfb-run.</summary>
internal static class Display
{
    public const string XvfbScreen = "-screen 0 1280x1024x24";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    public static bool Available => HasDisplay || XvfbRun is not null;

    public const string SkipReason =
        "no X display: DISPLAY is unset and xvfb-run is not installed (install xvfb, or run .ci/run, which does)";

    public const string InProcessSkipReason =
        "no X display in DISPLAY for an in-process window (run the tests under xvfb-run, as .ci/run does)";

    /// <summary>The one line that explains the skipped window tests; null when none is skipped.</summary>
    public static string? SkipMessage()
    {
        if (HasDisplay)
        {
            return null;
        }

        return Available
            ? $"window tests skipped: {InProcessSkipReason}"
            : $"window tests skipped: {SkipReason}; the in-process ones need DISPLAY set as well";
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
            {
                return Path.Combine(dir, name);
            }
        }

        return null;
    }
}

/// <summary>A fact that needs an X display; skipped with the reason when none can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Available)
        {
            Skip = Display.SkipReason;
        }
    }
}

/// <summary>A theory that needs an X display; skipped with the reason when none can be had.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.Available)
        {
            Skip = Display.SkipReason;
        }
    }
}

/// <summary>A fact that needs the X display named in DISPLAY (an in-process window); skipped when unset.</summary>
public sealed class InProcessDisplayFactAttribute : FactAttribute
{
    public InProcessDisplayFactAttribute()
    {
        if (!Display.HasDisplay)
        {
            Skip = Display.InProcessSkipReason;
        }
    }
}

/// <summary>A theory that needs the X display named in DISPLAY; skipped when unset.</summary>
public sealed class InProcessDisplayTheoryAttribute : TheoryAttribute
{
    public InProcessDisplayTheoryAttribute()
    {
        if (!Display.HasDisplay)
        {
            Skip = Display.InProcessSkipReason;
        }
    }
}

/// <summary>The built desktop executable, started as a child process.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>
    /// The Brisvane.Desktop.dll built in the same configuration as this test assembly; built on demand
    /// when the tests run without the solution having been built.
    /// </summary>
    public static string DllPath { get; } = Locate();

    /// <summary>
    /// Runs the executable with <paramref name="args"/>; with <paramref name="display"/>, on an X display: the
    /// one in DISPLAY, or a virtual one, which <paramref name="virtualDisplay"/> asks for always.
    /// <paramref name="environment"/> sets (or, with a null value, removes) variables of its environment.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool display, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null, bool virtualDisplay = false)
    {
        using var process = Start(args, display, environment, virtualDisplay);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Brisvane.Desktop {string.Join(' ', args)} did not exit within {timeout.TotalSeconds} s");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Starts the executable as <see cref="Run"/> does and returns at once; the caller reads its output
    /// and waits for it (or kills it).
    /// </summary>
    public static Process Start(IEnumerable<string> args, bool display, IReadOnlyDictionary<string, string?>? environment = null, bool virtualDisplay = false)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display && (virtualDisplay || !Display.HasDisplay) && Display.XvfbRun is { } xvfb)
        {
            start.FileName = xvfb;
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add(Display.XvfbScreen);
            start.ArgumentList.Add("dotnet");
        }
        else
        {
            start.FileName = "dotnet";
        }

        start.ArgumentList.Add(DllPath);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (!display)
        {
            start.Environment.Remove("DISPLAY");
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
    }

    private static string Locate()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = testDir.Name;
        var configuration = testDir.Parent?.Name ?? "Release";
        var root = testDir;
        while (root is not null && !Directory.Exists(Path.Combine(root.FullName, "src", "Brisvane.Desktop")))
        {
            root = root.Parent;
        }

        if (root is null)
        {
            throw new InvalidOperationException($"no src/Brisvane.Desktop above {AppContext.BaseDirectory}");
        }

        var project = Path.Combine(root.FullName, "src", "Brisvane.Desktop");
        var dll = Path.Combine(project, "bin", configuration, framework, "Brisvane.Desktop.dll");
        if (!File.Exists(dll))
        {
            var build = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "build", project, "-c", configuration, "-nologo", "-v", "q" })
            {
                build.ArgumentList.Add(a);
            }

            using var p = Process.Start(build)!;
            var log = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(5)) || p.ExitCode != 0 || !File.Exists(dll))
            {
                throw new InvalidOperationException($"could not build {project}:\n{log.Result}");
            }
        }

        return dll;
    }

    /// <summary>
    /// Starts the game on a fresh virtual display of <paramref name="screen"/> with data folder <paramref name="data"/>, waits until the main scene is up, runs the xdotool
    /// steps on its window ($w; "geometry" prints where it is), then asks it to stop as a desktop would; returns what it printed.
    /// </summary>
    public static string XdotoolSession(string data, string screen, string steps, params string[] extra)
    {
        var log = Path.Combine(data, Product.Identity.LogFileName);
        var args = string.Join(' ', new[] { "--data-dir", data, "--verbose" }.Concat(extra).Select(a => $"'{a}'"));
        var script = $$"""
            geometry() { xdotool getwindowgeometry $w; }
            rm -f '{{log}}'
            dotnet '{{DllPath}}' {{args}} & pid=$!
            w=$(timeout 60 xdotool search --sync --onlyvisible --name Brisvane | head -1)
            for i in $(seq 600); do grep -q "scene 'main' loaded" '{{log}}' 2>/dev/null && break; sleep 0.1; done
            sleep 0.5
            {{steps}}
            kill -TERM $pid; wait $pid; echo "exit $?"
            """;
        var start = new ProcessStartInfo(Display.XvfbRun!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", screen, "bash", "-c", script })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the window session did not end");
        }

        var all = output.Result + error.Result;
        Assert.True(all.Contains("exit 0", StringComparison.Ordinal), all);
        return all;
    }
}
