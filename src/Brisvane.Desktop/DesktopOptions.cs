/*
 * Turns the desktop program's command line into one immutable set of options. Parse walks the
 * arguments once, copying the record for each option it accepts, and stops at the first bad one
 * with a null result and a reason. Three small TryParse helpers check sizes, levels and links. The
 * start-up code prints that reason with the usage text, answers help and version requests, and
 * only then calls WithEnvironment, which fills in the settings that the command line left null.
 */
using System.Globalization;
using Brisvane;

namespace Brisvane.Desktop;

/// <summary>The command line of the desktop executable.</summary>
public sealed record DesktopOptions
{
    /// <summary>Frames drawn before a screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>
    /// Printed to standard output for --help and to standard error after a bad argument. The
    /// numbers in it are plain text, so 540x960 and the 60 frames must be changed by hand together
    /// with Width, Height and DefaultScreenshotFrames.
    /// </summary>
    public const string Usage = """
        Usage: Brisvane.Desktop [options] [LINK]

        Options:
          --data-dir DIR          keep preferences, logs and other saved files in DIR
          --window WxH            open the window W x H pixels for this run (default: as it was closed,
                                  else 540x960)
          --level NAME:N          open level N (0-based) of the chapter NAME straight away, e.g. --level "Easy:4"
          --lang CODE             show the game in this language for this run only: en, zh-Hans, ja, ru, es,
                                  pt-BR, de, fr or a language pack's code (default: the one chosen in the
                                  settings, else the system's, else English)
          --version               print the version and exit
          --verbose               show every line on the console and keep debug lines in the log file
          -h, --help              show this help

        For testing and development:
          --frames N              draw N frames, then exit (60 with --screenshot when not given)
          --screenshot FILE       save a PNG of the window to FILE after the frames above, then exit
          --deeplink URL          the link the game was opened from (a LINK argument means the same)
          --notification ID       start as if opened from a notification with action id ID ("" for none)
          --report-url URL        send the first-open report to the event-log service at URL (https, or
                                  http to a loopback address); BRISVANE_REPORT_URL means the same
          --probe-url URL         the public page fetched to tell whether the internet can be reached;
                                  BRISVANE_PROBE_URL means the same
          --attribution-answer JSON
                                  what the install-attribution service answers; BRISVANE_ATTRIBUTION_ANSWER
                                  means the same (without either it never answers)
          --demo                  show the window host's own test scene instead of the game
          --timings               print start-up times, then memory (by mapping) and CPU use 10 s into play,
                                  and at the end the frame intervals and the slowest frames

        Exit codes: 0 done; 1 the game could not run (no display, an unusable data folder); 2 a bad
        option; 3 another copy of the game is running with the same data folder.
        """;

    /// <summary>
    /// Null when not given; a blank value is refused by Parse, so a non-null one has visible
    /// characters.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// In pixels; a value from --window lies between 100 and 16384.
    /// </summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>True when --window chose the size for this run: the stored window placement is neither used nor replaced.</summary>
    public bool WindowGiven { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Null means no frame count was asked for. Parse fills it in when only --screenshot was given,
    /// so parsed options with a screenshot path have a count as well.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Set by --deeplink or by a bare argument. The game receives its OriginalString, the text as
    /// typed, not the normalised form of the Uri.
    /// </summary>
    public Uri? DeepLink { get; init; }

    /// <summary>The action id of the notification the game was opened from; null when it was not.</summary>
    public string? NotificationActionId { get; init; }

    /// <summary>The event-log service's base URL; null sends no first-open report.</summary>
    public string? ReportUrl { get; init; }

    /// <summary>The connectivity probe's page; null probes nothing.</summary>
    public string? ProbeUrl { get; init; }

    /// <summary>The attribution service's answer; null: it never answers.</summary>
    public string? AttributionAnswer { get; init; }
    /// <summary>The level to open straight away (--level); null for the home screen.</summary>
    public LevelRef? Level { get; init; }

    /// <summary>The language of this run (--lang); null for the chosen or the system's.</summary>
    public string? Language { get; init; }

    /// <summary>
    /// Also skips loading the catalogue and looking up --level, since the game itself is not set
    /// up.
    /// </summary>
    public bool Demo { get; init; }

    public bool Help { get; init; }

    public bool Version { get; init; }

    public bool Timings { get; init; }

    /// <summary>
    /// Lowers both log thresholds to Debug; without it the console starts at Warning and the log
    /// file at Info.
    /// </summary>
    public bool Verbose { get; init; }

    /// <summary>Reads the arguments; on a bad one returns null and sets <paramref name="error"/> to a one-line reason.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // Each option replaces this record with a changed copy, so when an option that takes a
        // value is repeated, the last one wins.
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Gives the option's value, or null when the arguments have run out. Taking the next
            // argument moves the loop's own index, so the value is not read again as an option;
            // for the same reason a case must call this only once. The next argument is taken as
            // it stands, even if it starts with a dash.
            string? Value()
            {
                if (inline is not null)
                {
                    return inline;
                }

                if (i + 1 < args.Count)
                {
                    return args[++i];
                }

                return null;
            }

            switch (arg)
            {
                // Reading goes on after this, so a bad argument later in the line still makes
                // Parse fail and the help request is lost.
                case "-h" or "--help":
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--demo":
                    o = o with { Demo = true };
                    break;
                case "--timings":
                    o = o with { Timings = true };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }

                    o = o with { DataDir = dir };
                    break;
                case "--window":
                    if (!TryParseSize(Value(), out var w, out var h))
                    {
                        error = "--window needs a size like 540x960 (each side 100 to 16384 pixels)";
                        return null;
                    }

                    o = o with { Width = w, Height = h, WindowGiven = true };
                    break;
                case "--screenshot":
                    var shot = Value();
                    if (string.IsNullOrWhiteSpace(shot))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }

                    o = o with { ScreenshotPath = shot };
                    break;
                case "--frames":
                    // NumberStyles.None allows digits only, so signs, spaces and separators fail,
                    // as do a missing value and a number too large for an int; zero is caught by
                    // the second test.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = "--frames needs a whole number of frames, 1 or more";
                        return null;
                    }

                    o = o with { Frames = n };
                    break;
                case "--deeplink":
                    if (!TryParseLink(Value(), out var link))
                    {
                        error = "--deeplink needs an absolute URL such as brisvane://open?utm_campaign=x";
                        return null;
                    }

                    o = o with { DeepLink = link };
                    break;
                case "--level":
                    if (!TryParseLevel(Value(), out var level))
                    {
                        error = "--level needs a chapter name and a 0-based level index like Easy:4";
                        return null;
                    }

                    o = o with { Level = level };
                    break;
                case "--lang":
                    var lang = Value();
                    // Checks only the shape of the code, not whether such a language exists.
                    if (string.IsNullOrWhiteSpace(lang) || !lang.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                    {
                        error = "--lang needs a language code such as de, pt-BR or zh-Hans";
                        return null;
                    }

                    o = o with { Language = lang };
                    break;
                case "--notification":
                    var id = Value();
                    // Only a missing value is an error here: an empty id is valid and means opened
                    // from a notification without an action, while null means not opened from one.
                    if (id is null)
                    {
                        error = "--notification needs an action id (\"\" for none)";
                        return null;
                    }

                    o = o with { NotificationActionId = id };
                    break;
                // By now arg holds the bare option name even for the --name=value form, so it can
                // pick both the message and the property below.
                case "--report-url" or "--probe-url" or "--attribution-answer":
                    var setting = Value();
                    if (string.IsNullOrWhiteSpace(setting))
                    {
                        error = arg == "--attribution-answer" ? "--attribution-answer needs a JSON text" : $"{arg} needs a URL";
                        return null;
                    }

                    o = arg switch
                    {
                        "--report-url" => o with { ReportUrl = setting },
                        "--probe-url" => o with { ProbeUrl = setting },
                        _ => o with { AttributionAnswer = setting },
                    };
                    break;
                default:
                    // A bare argument counts only as a link, and only while none is set: a second
                    // link falls through to the error below, as does plain text such as Easy.
                    if (!arg.StartsWith('-') && o.DeepLink is null && TryParseLink(arg, out var positional))
                    {
                        // Desktop files hand the opened link over as a plain argument (Exec=... %u).
                        o = o with { DeepLink = positional };
                        break;
                    }

                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return null;
            }
        }

        // Done after the loop so that the order of --frames and --screenshot does not matter; an
        // explicit count is kept.
        if (o.ScreenshotPath is not null && o.Frames is null)
        {
            o = o with { Frames = DefaultScreenshotFrames };
        }

        return o;
    }

    /// <summary>
    /// These options with the settings not given on the command line taken from the environment variables
    /// BRISVANE_REPORT_URL, BRISVANE_PROBE_URL and BRISVANE_ATTRIBUTION_ANSWER (empty counts as unset).
    /// </summary>
    public DesktopOptions WithEnvironment(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? Read(string name) => environment(name) is { Length: > 0 } v ? v : null;
        // The command line wins, because a variable is read only where the property is still null.
        return this with
        {
            ReportUrl = ReportUrl ?? Read("BRISVANE_REPORT_URL"),
            ProbeUrl = ProbeUrl ?? Read("BRISVANE_PROBE_URL"),
            AttributionAnswer = AttributionAnswer ?? Read("BRISVANE_ATTRIBUTION_ANSWER"),
        };
    }

    /// <summary>
    /// Splits 540x960 into 540 and 960. Null text, or a third part as in 540x960x2, fails the
    /// length test. After a failure the out values may hold a parsed number, so use them only on
    /// true.
    /// </summary>
    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = text?.Split('x', 'X');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 100 and <= 16384
            && height is >= 100 and <= 16384;
    }

    /// <summary>
    /// Splits at the last colon, so a chapter name may contain colons itself: A:B:4 gives A:B and
    /// 4. A colon at index 0 means an empty name and is refused, as is a negative index. Whether
    /// the level exists is checked later, at start-up.
    /// </summary>
    private static bool TryParseLevel(string? text, out LevelRef? level)
    {
        level = null;
        var colon = text?.LastIndexOf(':') ?? -1;
        if (text is null || colon <= 0
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            return false;
        }

        level = new LevelRef(text[..colon], index);
        return true;
    }

    /// <summary>
    /// Accepts any absolute URL except file and UNC ones. That matters for bare arguments, since a
    /// path such as /tmp/x parses as an absolute file URL on Unix and would otherwise pass for a
    /// link.
    /// </summary>
    private static bool TryParseLink(string? text, out Uri? link)
    {
        link = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            return false;
        }

        link = uri;
        return true;
    }
}
