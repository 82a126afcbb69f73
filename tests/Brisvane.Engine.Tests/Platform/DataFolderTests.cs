/*
 * Checks which data folder is chosen on Linux and how it is created. Choose receives the option, a
 * variable lookup and the home folder as arguments, so its cases do not depend on the environment
 * of the machine running them. Resolve works on the real disk inside a temporary folder.
 */
using Brisvane.Engine.Platform;

namespace Brisvane.Engine.Tests.Platform;

public sealed class DataFolderTests
{
    /// <summary>
    /// An empty string counts as unset at each step, and a relative XDG_DATA_HOME is passed over.
    /// The option and BRISVANE_DATA_DIR name the folder itself, while the XDG and home choices get
    /// brisvane appended.
    /// </summary>
    [Theory]
    [InlineData("/opt/cli", "/env/dir", "/xdg", "/home/u", "/opt/cli")]
    [InlineData("", "/env/dir", "/xdg", "/home/u", "/env/dir")]
    [InlineData(null, "", "/xdg", "/home/u", "/xdg/brisvane")]
    [InlineData(null, null, "/xdg/", "/home/u", "/xdg/brisvane")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/home/u/.local/share/brisvane")]
    [InlineData(null, null, "", "/home/u", "/home/u/.local/share/brisvane")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/brisvane")]
    [InlineData(null, null, null, "", "/from-env-home/.local/share/brisvane")]
    [InlineData("/a/../b/./c", null, null, "/home/u", "/b/c")]
    public void Chooses_by_option_then_variable_then_xdg_then_home(string? option, string? env, string? xdg, string? home, string expected)
    {
        // HOME differs from the home argument, so the row with an empty home proves that the
        // variable is the last fallback.
        var environment = new Dictionary<string, string?>
        {
            ["BRISVANE_DATA_DIR"] = env,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = "/from-env-home",
        };

        Assert.Equal(expected, DataFolder.Choose(TestApp.Identity, HostOs.Linux, option, k => environment.GetValueOrDefault(k), home));
    }

    [Fact]
    public void A_relative_option_is_taken_from_the_current_directory()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataFolder.Choose(TestApp.Identity, HostOs.Linux, "saves", _ => null, "/home/u"));
    }

    [Fact]
    public void Resolve_creates_missing_folders_readable_only_by_the_user()
    {
        using var temp = new TempFolder();
        var target = Path.Combine(temp.Path, "x", "y");

        Assert.Equal(target, DataFolder.Resolve(TestApp.Identity, target));

        Assert.True(Directory.Exists(target));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(target));
            // The parent was missing too, so it must get the same owner-only mode as the target.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(temp.Path, "x")));
        }
    }
}
