/*
 * Checks which data folder DataFolder.Choose picks for the product on each system, and the form of
 * the product's version. The system, the environment lookup and the home folder are passed in as
 * arguments, so one machine can test the rules of all three systems. The order under test is the
 * option, then BRISVANE_DATA_DIR, then the system's own convention.
 */
using Brisvane.Engine.Platform;

namespace Brisvane.Tests;

public sealed class ProductTests
{
    /// <summary>
    /// Marks a variable that is absent from the environment, which is a different case from one set
    /// to an empty string.
    /// </summary>
    private const string Unset = "-";

    /// <summary>Where each system keeps the game's data when no option chooses, by the environment the chooser sees.</summary>
    [Theory]
    [InlineData(HostOs.Linux, "/home/ann", Unset, Unset, "/home/ann/.local/share/brisvane")]
    [InlineData(HostOs.Linux, "/home/ann", "/data/ann", Unset, "/data/ann/brisvane")]
    [InlineData(HostOs.Linux, "/home/ann", "", Unset, "/home/ann/.local/share/brisvane")]
    [InlineData(HostOs.Linux, "/home/ann", "data/ann", Unset, "/home/ann/.local/share/brisvane")]
    [InlineData(HostOs.Linux, "/home/ann", Unset, @"C:\Users\ann\AppData\Roaming", "/home/ann/.local/share/brisvane")]
    [InlineData(HostOs.Windows, @"C:\Users\ann", Unset, @"C:\Users\ann\AppData\Roaming", @"C:\Users\ann\AppData\Roaming\Brisvane")]
    [InlineData(HostOs.Windows, @"C:\Users\ann", Unset, @"D:\Profiles\ann\", @"D:\Profiles\ann\Brisvane")]
    [InlineData(HostOs.Windows, @"C:\Users\ann", Unset, @"\\server\ann", @"\\server\ann\Brisvane")]
    [InlineData(HostOs.Windows, @"C:\Users\ann", Unset, Unset, @"C:\Users\ann\AppData\Roaming\Brisvane")]
    [InlineData(HostOs.Windows, @"C:\Users\ann", Unset, "Roaming", @"C:\Users\ann\AppData\Roaming\Brisvane")]
    [InlineData(HostOs.Windows, @"C:\Users\ann", "/data/ann", Unset, @"C:\Users\ann\AppData\Roaming\Brisvane")]
    [InlineData(HostOs.MacOS, "/Users/ann", Unset, Unset, "/Users/ann/Library/Application Support/Brisvane")]
    [InlineData(HostOs.MacOS, "/Users/ann", "/data/ann", Unset, "/Users/ann/Library/Application Support/Brisvane")]
    public void The_data_folder_follows_each_systems_convention(HostOs os, string home, string xdgDataHome, string appData, string expected)
    {
        var environment = new Dictionary<string, string>();
        if (xdgDataHome != Unset)
        {
            environment["XDG_DATA_HOME"] = xdgDataHome;
        }

        if (appData != Unset)
        {
            environment["APPDATA"] = appData;
        }

        // The lookup returns null for a missing variable, and the null before it means no option
        // was given. An empty or relative XDG_DATA_HOME, or a relative APPDATA, falls back to the
        // folder under home, and a variable of another system is ignored. A trailing backslash in
        // APPDATA is not doubled.
        Assert.Equal(expected, DataFolder.Choose(Product.Identity, os, null, k => environment.GetValueOrDefault(k), home));
    }

    [Theory]
    [InlineData(HostOs.Linux)]
    [InlineData(HostOs.Windows)]
    [InlineData(HostOs.MacOS)]
    public void The_option_then_the_variable_override_the_convention_on_every_system(HostOs os)
    {
        var cli = Path.GetFullPath("cli-data");
        var variable = Path.GetFullPath("variable-data");
        // The variables of the conventions are set as well, so the two overrides have to beat real
        // competitors and not just empty defaults.
        var environment = new Dictionary<string, string> { ["BRISVANE_DATA_DIR"] = variable, ["XDG_DATA_HOME"] = "/x", ["APPDATA"] = @"C:\x" };

        Assert.Equal(cli, DataFolder.Choose(Product.Identity, os, cli, k => environment.GetValueOrDefault(k), "/home/ann"));
        Assert.Equal(variable, DataFolder.Choose(Product.Identity, os, null, k => environment.GetValueOrDefault(k), "/home/ann"));
    }

    [Fact]
    public void Without_a_home_the_home_variable_of_the_system_is_asked()
    {
        var environment = new Dictionary<string, string> { ["HOME"] = "/home/bo", ["USERPROFILE"] = @"C:\Users\bo" };

        // An empty home and a null one both count as missing. Both home variables are present, so
        // asking the wrong one would show in the path. APPDATA is not set, so the Windows path is
        // built from USERPROFILE.
        Assert.Equal(@"C:\Users\bo\AppData\Roaming\Brisvane", DataFolder.Choose(Product.Identity, HostOs.Windows, null, k => environment.GetValueOrDefault(k), ""));
        Assert.Equal("/home/bo/Library/Application Support/Brisvane", DataFolder.Choose(Product.Identity, HostOs.MacOS, null, k => environment.GetValueOrDefault(k), null));
    }

    [Fact]
    public void The_version_is_the_builds_version_property_without_build_metadata()
    {
        // The anchors allow three numbers and nothing else, so a suffix such as "+abc" would fail.
        // 0.0.0 fits the pattern too and is therefore ruled out separately.
        Assert.Matches(@"^\d+\.\d+\.\d+$", Product.Identity.Version);
        Assert.NotEqual("0.0.0", Product.Identity.Version);
    }
}
