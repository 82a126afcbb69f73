/*
 * Checks which URIs may be handed to the system's opener program and how they reach it. Some tests
 * inspect the start info without running anything; others call Open with a script or a path that
 * does not exist. RecordingUrlOpener is held to the same refusals and notes accepted URIs in a
 * list.
 */
using System.Diagnostics;
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

public sealed class UrlOpenerTests
{
    private readonly MemoryLogSink log = new();

    [Theory]
    [InlineData("https://brisvane.example/privacypolicy.html")]
    [InlineData("http://brisvane.example/a?b=c&d=e")]
    [InlineData("mailto:support@brisvane.example?subject=Feedback%2FSuggestion%2FBrisvane&body=Model%3A%20Desktop%0A")]
    public void Allowed_uris_become_the_single_argument_of_xdg_open_without_a_shell(string uri)
    {
        var info = new UrlOpener().StartInfoFor(uri);

        Assert.NotNull(info);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // The URI must be one entry of ArgumentList with Arguments left empty, so no quoting or
        // splitting is applied to a hand-built command line.
        Assert.Equal([uri], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://brisvane.example/")]
    [InlineData("steam://run/1")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("privacypolicy.html")]
    [InlineData("")]
    [InlineData("https://brisvane.example/a b")]
    [InlineData("https://brisvane.example/\nforged line")]
    public void Other_uris_are_refused_and_logged(string uri)
    {
        using var scope = Log.Scope(log);
        var recorder = new RecordingUrlOpener();

        Assert.Null(new UrlOpener().StartInfoFor(uri));
        Assert.False(new UrlOpener("/nonexistent/never-started").Open(uri));
        Assert.False(recorder.Open(uri));

        Assert.Empty(recorder.Opened);
        // Three calls refuse the URI, but exactly two refusals are expected in the log.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Refused to open")));
        // One case carries a line break followed by text; written raw, it would look like a
        // separate log entry.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains('\n'));
    }

    [Fact]
    public void Shell_characters_in_a_uri_reach_the_program_as_one_plain_argument()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var temp = new TempFolder();
        var script = temp.File("fake-xdg-open");
        var record = temp.File("args");
        // The script writes the number of arguments it got and then the first one, each on its own
        // line. A URI passed whole gives "1" and the unchanged URI.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A shell would expand, split or pipe at these characters, so any shell on the way would
        // change the recorded text or the argument count.
        var uri = "https://brisvane.example/?q=$(touch%20x);rm&x=`id`|'\"";

        // The starter lets the program finish before the opener lets go of it, so its record is complete.
        var opener = new UrlOpener(script, info =>
        {
            var process = Process.Start(info);
            process?.WaitForExit();
            return process;
        });
        Assert.True(opener.Open(uri));

        Assert.Equal(["1", uri], File.ReadAllLines(record));
    }

    [Fact]
    public void A_missing_opener_program_is_logged_and_swallowed()
    {
        using var scope = Log.Scope(log);

        // The URI itself is allowed, so the failure comes from starting the program; Open must
        // return false and not throw.
        Assert.False(new UrlOpener("/nonexistent/xdg-open").Open("https://brisvane.example/"));

        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("could not be started", error.Message);
    }

    [Fact]
    public void The_recording_opener_keeps_what_it_would_open()
    {
        var recorder = new RecordingUrlOpener();
        Assert.True(recorder.Open("mailto:a@b.example"));
        Assert.Equal(["mailto:a@b.example"], recorder.Opened);
    }
}
