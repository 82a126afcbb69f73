namespace Brisvane.Engine.Platform;

/// <summary>
/// Finds the per-user data folder that holds the preferences, the log file and the other files the game
/// keeps between runs.
/// </summary>
public static class DataFolder
{
    /// <summary>Environment variable that overrides the folder (used as given, no subfolder added).</summary>
    public const string EnvironmentVariable = "BRISVANE_DATA_DIR";

    /// <summary>Subfolder created under the XDG data home.</summary>
    public const string AppFolderName = "brisvane";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Chooses the folder from the process environment (see <see cref="Choose"/>) and creates it.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var path = Choose(overrideDir, Environment.GetEnvironmentVariable, home);
        Create(path);
        return path;
    }

    /// <summary>
    /// The data folder without touching the disk: <paramref name="overrideDir"/> (the --data-dir option) when
    /// non-empty, else <see cref="EnvironmentVariable"/> when non-empty, else "$XDG_DATA_HOME/brisvane" when
    /// that variable is set, non-empty and absolute, else "<paramref name="home"/>/.local/share/brisvane".
    /// Relative overrides are taken from the current directory. Returns a full path.
    /// </summary>
    public static string Choose(string? overrideDir, Func<string, string?> environment, string? home)
    {
        if (!string.IsNullOrEmpty(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }

        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return Path.GetFullPath(Path.Combine(xdg, AppFolderName));
        }

        if (string.IsNullOrEmpty(home))
        {
            home = environment("HOME");
        }

        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
        {
            var fallback = Path.GetFullPath(AppFolderName + "-data");
            Log.Error($"Data folder: no home folder is known; using {fallback}");
            return fallback;
        }

        return Path.GetFullPath(Path.Combine(home, ".local", "share", AppFolderName));
    }

    /// <summary>
    /// Creates <paramref name="path"/> and any missing parents, readable only by the user (0700 on Unix).
    /// Folders that already exist keep their permissions.
    /// </summary>
    public static void Create(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        // The mode given to CreateDirectory reaches only the last folder; parents are made one by one.
        var missing = new Stack<string>();
        for (var dir = Path.GetFullPath(path); !Directory.Exists(dir); dir = Path.GetDirectoryName(dir)!)
        {
            missing.Push(dir);
            if (Path.GetDirectoryName(dir) is null)
            {
                break;
            }
        }

        while (missing.TryPop(out var dir))
        {
            Directory.CreateDirectory(dir, OwnerOnly);
        }
    }
}
