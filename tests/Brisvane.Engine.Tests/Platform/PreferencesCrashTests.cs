using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Brisvane.Engine.Platform;
using Xunit.Abstractions;

namespace Brisvane.Engine.Tests.Platform;

/// <summary>
/// Kills a real child process (SIGKILL) while it saves the store in a loop, several times at random
/// moments, and checks after every kill that what is on disk is one whole save.
/// </summary>
public sealed class PreferencesCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Rounds = 8;
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(60);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task A_process_killed_while_saving_leaves_the_old_save_or_the_new_one()
    {
        var child = ChildProgram.Locate();
        // The kill moments are random but repeatable: a failing run prints its seed, and
        // BRISVANE_CRASH_SEED replays it.
        var seed = int.TryParse(Environment.GetEnvironmentVariable("BRISVANE_CRASH_SEED"), out var given) ? given : Random.Shared.Next();
        output.WriteLine($"seed {seed} (set BRISVANE_CRASH_SEED={seed} to replay)");
        var random = new Random(seed);
        var mainFile = folder.File(Preferences.FileName);
        var lastCounter = 0;
        var tornWrites = 0;

        for (var round = 0; round < Rounds; round++)
        {
            using var process = Process.Start(child.StartInfo(folder.Path))!;
            try
            {
                var started = await process.StandardOutput.ReadLineAsync().WaitAsync(StartBound);
                Assert.Equal($"started {lastCounter}", started);
                await Task.Delay(random.Next(5, 250));
            }
            finally
            {
                process.Kill();
                process.WaitForExit();
            }

            Assert.True(process.ExitCode != 0, "the child must have been killed, not have ended by itself: " + await process.StandardError.ReadToEndAsync());
            // Each write has a temporary file of its own name: "prefs.json.tmp.<hex>".
            if (Directory.GetFiles(folder.Path, Preferences.FileName + AtomicFile.TempSuffix + "*").Length > 0)
            {
                tornWrites++;
            }

            // A kill before the child's first save has finished leaves no save at all: the old state.
            var counter = lastCounter == 0 && !File.Exists(mainFile) ? 0 : ReadWholeSave(mainFile);
            Assert.True(counter >= lastCounter, $"round {round}: counter went back from {lastCounter} to {counter}");
            if (File.Exists(mainFile + Preferences.BackupSuffix))
            {
                // A kill between linking the backup and renaming the new save over the main file leaves
                // both names on the same, whole save.
                var backup = ReadWholeSave(mainFile + Preferences.BackupSuffix);
                Assert.True(backup <= counter, $"round {round}: backup {backup} is newer than the save {counter}");
            }

            var log = new MemoryLogSink();
            using (Log.Scope(log))
            {
                var prefs = new Preferences(folder.Path);
                Assert.Equal(counter, prefs.GetInt("counter"));
            }

            Assert.Empty(log.Entries);
            Assert.Empty(Directory.GetFiles(folder.Path, Preferences.FileName + AtomicFile.TempSuffix + "*"));
            lastCounter = counter;
        }

        output.WriteLine($"{lastCounter} saves in {Rounds} rounds; {tornWrites} kills left a half-written temporary file");
        Assert.True(lastCounter > Rounds, "the child should have saved many times");
    }

    // Returns the counter of a save after checking that its payload belongs to the same save.
    private static int ReadWholeSave(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var counter = doc.RootElement.GetProperty("int").GetProperty("counter").GetInt32();
        var payload = doc.RootElement.GetProperty("string").GetProperty("payload").GetString();
        Assert.Equal(Payload(counter), payload);
        return counter;
    }

    // Same as the child's.
    private static string Payload(int n) => new string((char)('a' + (n % 26)), 200_000) + n;

    /// <summary>
    /// The child console program, built in the test's configuration. It is built here only when its copy of
    /// the engine differs from the one this test runs with, so it always runs the code under test.
    /// </summary>
    private sealed class ChildProgram
    {
        private const string ProjectName = "Brisvane.PrefsChild";
        private static readonly Lock Gate = new();
        private static ChildProgram? located;

        private ChildProgram(string dll) => Dll = dll;

        public string Dll { get; }

        public static ChildProgram Locate()
        {
            lock (Gate)
            {
                return located ??= Build();
            }
        }

        public ProcessStartInfo StartInfo(string dataFolder)
        {
            var info = new ProcessStartInfo(DotnetHost())
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add(Dll);
            info.ArgumentList.Add(dataFolder);
            return info;
        }

        private static ChildProgram Build()
        {
            var testBin = AppContext.BaseDirectory;
            var configuration = new DirectoryInfo(testBin).Parent!.Name;
            var project = FindProject(testBin);
            var childBin = Path.Combine(Path.GetDirectoryName(project)!, "bin", configuration, "net10.0");
            var dll = Path.Combine(childBin, ProjectName + ".dll");
            var engine = typeof(Preferences).Assembly.Location;
            var childEngine = Path.Combine(childBin, Path.GetFileName(engine));

            if (!File.Exists(dll) || !SameFile(engine, childEngine))
            {
                var build = new ProcessStartInfo(DotnetHost())
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                };
                foreach (var arg in (string[])["build", project, "-c", configuration, "-nologo", "-v", "q", "-nodeReuse:false", "--disable-build-servers"])
                {
                    build.ArgumentList.Add(arg);
                }

                using var process = Process.Start(build)!;
                var buildOutput = process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                Assert.True(process.ExitCode == 0, $"building {project} failed:\n{buildOutput}");
            }

            Assert.True(SameFile(engine, childEngine), $"{childEngine} is not the engine under test ({engine})");
            return new ChildProgram(dll);
        }

        private static string FindProject(string start)
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", ProjectName, ProjectName + ".csproj");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }

            throw new InvalidOperationException($"tests/{ProjectName} not found above {start}");
        }

        private static bool SameFile(string a, string b) =>
            File.Exists(b) && SHA256.HashData(File.ReadAllBytes(a)).AsSpan().SequenceEqual(SHA256.HashData(File.ReadAllBytes(b)));

        private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
