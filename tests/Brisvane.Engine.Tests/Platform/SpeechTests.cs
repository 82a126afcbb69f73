using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

public sealed class SpeechTests
{
    [Fact]
    public void The_text_reaches_the_voice_program_as_one_argument_and_a_new_text_ends_the_last_one()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var folder = Path.Combine(Path.GetTempPath(), "speech-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A stand-in voice: writes its arguments and its process id, then "speaks" for a long time.
            var program = Path.Combine(folder, "voice");
            File.WriteAllText(program, "#!/bin/sh\necho $$ > \"" + folder + "/pid.$$\"\nprintf '%s\\n' \"$@\" > \"" + folder + "/args.$$\"\nexec sleep 30\n");
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            using var speech = SystemSpeech.WithProgram("test voice", program, "--");
            Assert.True(speech.Available);

            var tricky = "red car; rm -rf / $(echo no) `no` \"quoted\" 'single' && done";
            speech.Say(tricky);
            Assert.True(SpinWait.SpinUntil(() => Directory.GetFiles(folder, "args.*").Length == 1 && new FileInfo(Directory.GetFiles(folder, "args.*")[0]).Length > 0, 5000));
            var first = Directory.GetFiles(folder, "args.*")[0];
            Assert.Equal(["--", tricky], File.ReadAllLines(first));
            var firstPid = int.Parse(File.ReadAllText(Path.Combine(folder, "pid." + first.Split('.')[^1])).Trim(), System.Globalization.CultureInfo.InvariantCulture);

            // The next text stops the voice still speaking the first.
            speech.Say("yellow truck down 2.");
            Assert.True(SpinWait.SpinUntil(() => Directory.GetFiles(folder, "args.*").Length == 2, 5000));
            Assert.True(SpinWait.SpinUntil(() => Ended(firstPid), 5000), "the first voice still speaks");

            speech.Stop();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Gone, or a zombie waiting for its parent; the process can leave between any two looks at /proc.
    private static bool Ended(int pid)
    {
        try
        {
            return File.ReadAllText("/proc/" + pid + "/stat").Split(' ')[2] == "Z";
        }
        catch (Exception e) when (e is DirectoryNotFoundException or FileNotFoundException)
        {
            return true;
        }
    }

    // A voice program can be there and still speak nothing (a stand-in shell that runs no command and
    // exits 0): speech asks it once to show that it can speak, and a program that cannot is taken as none.
    [Theory]
    [InlineData("echo ready", true)]
    [InlineData("exit 0", false)]
    [InlineData("echo 'not here'; exit 1", false)]
    public void A_voice_that_cannot_show_it_speaks_is_reported_unavailable_and_never_started(string check, bool speaks)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var folder = Path.Combine(Path.GetTempPath(), "speech-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var log = new MemoryLogSink();
        using var scope = Log.Scope(log);
        try
        {
            var program = Path.Combine(folder, "voice");
            File.WriteAllText(program, "#!/bin/sh\nif [ \"$1\" = check ]; then " + check + "; fi\necho \"$@\" > \"" + folder + "/said\"\n");
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            using var speech = SystemSpeech.WithCheckedProgram("test voice", program, ["check"], "ready", "--");
            Assert.True(speech.Available);

            speech.Say("red car right 2.");
            if (speaks)
            {
                Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(folder, "said")), 5000));
                Assert.True(speech.Available);
            }
            else
            {
                // The worker marks itself failed, then writes its line: the test waits for both.
                Assert.True(SpinWait.SpinUntil(() => !speech.Available && log.Entries.Any(e => e.Message.Contains("test voice cannot speak", StringComparison.Ordinal)), 5000),
                    "speech still reports itself available, or said nothing of it");
                Assert.False(File.Exists(Path.Combine(folder, "said")));
                Assert.Contains("did not speak", speech.Status, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_a_voice_program_speech_says_so_and_stays_quiet()
    {
        using var speech = SystemSpeech.WithProgram("speech-dispatcher", null);
        Assert.False(speech.Available);
        Assert.Contains("no speech service found", speech.Status, StringComparison.Ordinal);
        speech.Say("nothing");
        speech.Stop();

        var recording = new RecordingSpeech();
        recording.Say("one");
        recording.Say("two");
        Assert.Equal(["one", "two"], recording.Spoken);
    }
}
