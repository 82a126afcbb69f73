using System.ComponentModel;
using System.Diagnostics;

namespace Brisvane.Engine.Platform;

/// <summary>
/// The platform's speech: says one sentence at a time, each new one cutting off what this game was
/// still saying. <see cref="Say"/> never waits: the voice is started off the calling thread.
/// </summary>
public interface ISpeech
{
    /// <summary>True when the platform has a voice the game can use.</summary>
    bool Available { get; }

    /// <summary>What speaks ("speech-dispatcher"), or why nothing can ("no speech service found").</summary>
    string Status { get; }

    /// <summary>Stops what this game is saying and says <paramref name="text"/>.</summary>
    void Say(string text);

    /// <summary>Stops what this game is saying.</summary>
    void Stop();
}

/// <summary>Keeps what would have been said, in order, for tests and for hosts without a voice.</summary>
public sealed class RecordingSpeech(bool available = true) : ISpeech
{
    private readonly List<string> spoken = [];
    private readonly object gate = new();

    public bool Available { get; set; } = available;

    public string Status => Available ? "recording" : "no speech service found";

    /// <summary>Every text said so far.</summary>
    public IReadOnlyList<string> Spoken
    {
        get
        {
            lock (gate)
            {
                return [.. spoken];
            }
        }
    }

    /// <summary>How many times <see cref="Stop"/> or an interrupting <see cref="Say"/> cut speech off.</summary>
    public int Stops { get; private set; }

    public void Say(string text)
    {
        lock (gate)
        {
            spoken.Add(text);
        }
    }

    public void Stop() => Stops++;

    /// <summary>Forgets what was said so far.</summary>
    public void Clear()
    {
        lock (gate)
        {
            spoken.Clear();
        }
    }
}

/// <summary>
/// Speech through a voice program of the system, started with the text as one argument of an argument
/// list (never through a shell, so no character of the text can change what runs): speech-dispatcher's
/// spd-say on Linux, say on macOS, and on Windows the system voices through PowerShell's speech
/// synthesiser, the text handed over in an environment variable. A new text ends the program still
/// speaking the last one. Programs start on a worker thread of their own, so a frame never waits on
/// one; when the program is missing or fails, speech reports itself unavailable and stays quiet.
/// </summary>
public sealed class SystemSpeech : ISpeech, IDisposable
{
    private readonly object gate = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly Func<string, ProcessStartInfo> command;
    private readonly Func<ProcessStartInfo>? check;
    private readonly string? checkAnswer;
    private bool checkedOnce;
    private Thread? worker;
    private string? pending;
    private bool stopPending;
    private bool disposed;
    private Process? speaking;
    private volatile bool failed;

    private SystemSpeech(string name, string? program, Func<string, ProcessStartInfo> command, Func<ProcessStartInfo>? check = null, string? checkAnswer = null)
    {
        this.command = command;
        this.check = check;
        this.checkAnswer = checkAnswer;
        Name = name;
        Program = program;
    }

    /// <summary>The voice program's full path, or null when none was found.</summary>
    public string? Program { get; }

    /// <summary>The speech service's name.</summary>
    public string Name { get; }

    public bool Available => Program is not null && !failed;

    public string Status => Program is null ? "no speech service found (" + Name + ")" : failed ? Name + " did not speak" : Name;

    /// <summary>The system's voice: spd-say, say or PowerShell, found on the PATH; unavailable when none is there.</summary>
    public static SystemSpeech ForThisSystem()
    {
        if (OperatingSystem.IsWindows())
        {
            // Before the first text, PowerShell shows once that it has the synthesiser and a voice: a shell
            // that runs no command (as a stand-in PowerShell does) would otherwise "speak" every text in silence.
            var shell = FindOnPath("powershell.exe");
            return new SystemSpeech("Windows voices", shell, text =>
            {
                var info = Start(shell!, "-NoProfile", "-NonInteractive", "-Command",
                    "Add-Type -AssemblyName System.Speech; (New-Object System.Speech.Synthesis.SpeechSynthesizer).Speak($env:BRISVANE_SAY)");
                info.Environment["BRISVANE_SAY"] = text;
                return info;
            }, () => Start(shell!, "-NoProfile", "-NonInteractive", "-Command",
                "Add-Type -AssemblyName System.Speech; if ((New-Object System.Speech.Synthesis.SpeechSynthesizer).GetInstalledVoices().Count -gt 0) { 'ready' }"),
                "ready");
        }

        if (OperatingSystem.IsMacOS())
        {
            var say = FindOnPath("say");
            return new SystemSpeech("say", say, text => Start(say!, "--", text));
        }

        var spd = FindOnPath("spd-say");
        return new SystemSpeech("speech-dispatcher", spd, text => Start(spd!, "-N", "Brisvane", "-P", "text", "--", text));
    }

    /// <summary>A speech service on <paramref name="program"/>, given the text as its last argument after <paramref name="arguments"/>.</summary>
    public static SystemSpeech WithProgram(string name, string? program, params string[] arguments) =>
        new(name, program, text => Start(program!, [.. arguments, text]));

    /// <summary>
    /// As <see cref="WithProgram"/>, the program first run once with <paramref name="checkArguments"/>, before
    /// the first text: unless it writes <paramref name="answer"/>, it cannot speak and is never started for a text.
    /// </summary>
    public static SystemSpeech WithCheckedProgram(string name, string? program, string[] checkArguments, string answer, params string[] arguments) =>
        new(name, program, text => Start(program!, [.. arguments, text]), () => Start(program!, checkArguments), answer);

    public void Say(string text)
    {
        if (!Available || string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            pending = text;
            stopPending = true;

            // The worker starts with the first text: a game that never speaks runs no thread for it.
            if (worker is null)
            {
                worker = new Thread(Work) { IsBackground = true, Name = "speech" };
                worker.Start();
            }
        }

        wake.Set();
    }

    public void Stop()
    {
        if (!Available)
        {
            return;
        }

        lock (gate)
        {
            pending = null;
            stopPending = true;
        }

        wake.Set();
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            pending = null;
            stopPending = true;
        }

        wake.Set();
        worker?.Join(TimeSpan.FromSeconds(2));
    }

    private void Work()
    {
        while (true)
        {
            wake.WaitOne();
            string? text;
            bool stop;
            bool done;
            lock (gate)
            {
                text = pending;
                stop = stopPending;
                done = disposed;
                pending = null;
                stopPending = false;
            }

            if (stop)
            {
                EndSpeaking();
            }

            if (done)
            {
                return;
            }

            if (text is not null && CanSpeak())
            {
                Speak(text);
            }
        }
    }

    private void Speak(string text)
    {
        try
        {
            speaking = Process.Start(command(text));
            if (speaking is null)
            {
                Fail("the voice program did not start");
            }
        }
        catch (Win32Exception e)
        {
            Fail(e.Message);
        }
        catch (InvalidOperationException e)
        {
            Fail(e.Message);
        }
    }

    // Runs the program's check once, on this worker: false, with one line in the log, when it did not answer.
    private bool CanSpeak()
    {
        if (check is null || checkedOnce)
        {
            return !failed;
        }

        checkedOnce = true;
        try
        {
            var info = check();
            info.RedirectStandardOutput = true;
            using var process = Process.Start(info);
            if (process is null)
            {
                Fail("the voice program did not start");
                return false;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                process.Kill();
                Fail("the voice program did not answer within 20 s");
                return false;
            }

            if (process.ExitCode != 0 || !output.Wait(TimeSpan.FromSeconds(2)) || !output.Result.Contains(checkAnswer ?? "", StringComparison.Ordinal))
            {
                Fail("the voice program ran but has no voice to speak with (exit code " + process.ExitCode + ")");
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Fail(e.Message);
            return false;
        }
    }

    private void EndSpeaking()
    {
        var process = speaking;
        speaking = null;
        if (process is null)
        {
            return;
        }

        try
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
            else if (process.ExitCode != 0 && Name == "speech-dispatcher")
            {
                // spd-say hands the text to the dispatcher and leaves; a failure is its exit code.
                Fail("spd-say exited with code " + process.ExitCode);
            }
        }
        catch (InvalidOperationException)
        {
        }
        catch (Win32Exception)
        {
        }
        finally
        {
            process.Dispose();
        }
    }

    private void Fail(string why)
    {
        if (!failed)
        {
            failed = true;
            Log.Warning("speech: " + Name + " cannot speak: " + why);
        }
    }

    private static ProcessStartInfo Start(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        return info;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
