using System.Text.Json;
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

/// <summary>
/// The frame loop's save written behind the frame: once waited for it is on disk, in order with the
/// writes before and after it; a failed one is reported, keeps the store dirty and is written again.
/// </summary>
public sealed class PreferencesWriteBehindTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink log = new();
    private readonly IDisposable logScope;

    public PreferencesWriteBehindTests() => logScope = Log.Scope(log);

    private string MainFile => folder.File(Preferences.FileName);

    public void Dispose()
    {
        logScope.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void A_frame_save_is_on_disk_once_waited_for_and_writes_keep_their_order()
    {
        var prefs = new Preferences(folder.Path) { WriteBehind = true };
        prefs.SetInt("n", 1);
        Assert.True(prefs.FlushForFrame());
        Assert.False(prefs.IsDirty);

        // A change while the write is under way is the next frame's; an explicit save waits for the one before.
        prefs.SetInt("n", 2);
        Assert.True(prefs.IsDirty);
        Assert.True(prefs.WaitForWrite());
        Assert.Equal(1, ReadInt(MainFile, "n"));
        Assert.True(prefs.FlushForFrame());
        prefs.SetInt("n", 3);
        Assert.True(prefs.Flush());
        Assert.Equal(3, ReadInt(MainFile, "n"));
        Assert.Equal(2, ReadInt(MainFile + Preferences.BackupSuffix, "n"));
        Assert.True(prefs.WaitForWrite());
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_failed_frame_save_is_reported_keeps_the_store_dirty_and_is_written_again()
    {
        var prefs = new Preferences(folder.Path) { WriteBehind = true };
        prefs.SetInt("n", 1);
        prefs.FlushForFrame();
        Assert.True(prefs.WaitForWrite());

        // A folder in place of the file makes the rename fail whoever runs the test (root included).
        prefs.SetInt("n", 2);
        File.Delete(MainFile);
        Directory.CreateDirectory(MainFile);
        File.WriteAllText(Path.Combine(MainFile, "blocker"), "x");
        prefs.FlushForFrame();
        Assert.False(prefs.WaitForWrite());
        Assert.True(prefs.IsDirty);
        Assert.NotNull(prefs.SaveProblem);
        Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);

        Directory.Delete(MainFile, recursive: true);
        prefs.FlushForFrame();
        Assert.True(prefs.WaitForWrite());
        Assert.False(prefs.IsDirty);
        Assert.Null(prefs.SaveProblem);
        Assert.Equal(2, ReadInt(MainFile, "n"));
    }

    private static int ReadInt(string path, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("int").GetProperty(key).GetInt32();
    }
}
