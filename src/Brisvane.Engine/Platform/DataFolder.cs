namespace Brisvane.Engine.Platform;

/// <summary>
/// Finds the per-user data folder that holds the preferences, the log file and the other files the game
/// keeps between runs, by the convention of each desktop system and the names of the application's identity.
/// </summary>
public static class DataFolder
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Chooses the folder for this system from the process environment (see <see cref="Choose"/>) and creates it.
    /// </summary>
    public static string Resolve(AppIdentity app, string? overrideDir)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var path = Choose(app, HostOsInfo.Current, overrideDir, Environment.GetEnvironmentVariable, home);
        Create(path);
        return path;
    }

    /// <summary>
    /// The data folder without touching the disk. <paramref name="overrideDir"/> (the --data-dir option) when
    /// non-empty, else the variable <see cref="AppIdentity.DataDirVariable"/> when non-empty, both used as
    /// given and taken from the current directory when relative. Otherwise the system's own place, with the
    /// identity's folder name for <paramref name="os"/> added:
    /// <list type="bullet">
    /// <item>Linux and other Unix: $XDG_DATA_HOME when it is set, non-empty and absolute, else HOME/.local/share;</item>
    /// <item>Windows: %APPDATA% when it is set and absolute, else HOME\AppData\Roaming;</item>
    /// <item>macOS: HOME/Library/Application Support.</item>
    /// </list>
    /// HOME is <paramref name="home"/>, or the HOME variable (USERPROFILE on Windows) when that is empty. Paths
    /// are joined with the separator of <paramref name="os"/>, so the choice for another system can be asked
    /// for; paths for this system come back full and normalised.
    /// </summary>
    public static string Choose(AppIdentity app, HostOs os, string? overrideDir, Func<string, string?> environment, string? home)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrEmpty(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }

        var fromEnvironment = environment(app.DataDirVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        var name = app.FolderName(os);
        var native = os == HostOsInfo.Current;
        if (string.IsNullOrEmpty(home))
        {
            home = environment(os == HostOs.Windows ? "USERPROFILE" : "HOME");
        }

        string? root = os switch
        {
            HostOs.Windows => IsRooted(environment("APPDATA"), os, native) ? environment("APPDATA") : Join(os, home, "AppData", "Roaming"),
            HostOs.MacOS => Join(os, home, "Library", "Application Support"),
            _ => IsRooted(environment("XDG_DATA_HOME"), os, native) ? environment("XDG_DATA_HOME") : Join(os, home, ".local", "share"),
        };

        if (!IsRooted(root, os, native))
        {
            var fallback = Path.GetFullPath(name + "-data");
            Log.Error($"Data folder: no home folder is known; using {fallback}");
            return fallback;
        }

        var path = Join(os, root, name)!;
        return native ? Path.GetFullPath(path) : path;
    }

    /// <summary>
    /// Creates <paramref name="path"/> and any missing parents, readable only by the user (0700 on Unix).
    /// Folders that already exist keep their permissions.
    /// </summary>
    public static void Create(string path)
    {
        RefuseFileInTheWay(path);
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

    // Creating a folder where a file stands fails with a message about the file "already existing"; this
    // names the path that is a file, the folder asked for or one of its parents.
    private static void RefuseFileInTheWay(string path)
    {
        for (var dir = Path.GetFullPath(path); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir))
            {
                return;
            }

            if (File.Exists(dir))
            {
                throw new IOException(dir == Path.GetFullPath(path)
                    ? $"{dir} is a file, not a folder"
                    : $"{dir} is a file, not a folder, so {Path.GetFullPath(path)} cannot be made inside it");
            }
        }
    }

    private static bool IsRooted(string? path, HostOs os, bool native)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        if (native)
        {
            return Path.IsPathFullyQualified(path);
        }

        return os == HostOs.Windows
            ? path.StartsWith(@"\\", StringComparison.Ordinal) || (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
            : path.StartsWith('/');
    }

    // Null stays null, so a missing home shows as no root at all.
    private static string? Join(HostOs os, string? first, params string[] rest)
    {
        if (string.IsNullOrEmpty(first))
        {
            return null;
        }

        var separator = os == HostOs.Windows ? '\\' : '/';
        var path = first.TrimEnd('/', separator);
        if (path.Length == 0)
        {
            path = first[..1];
        }

        foreach (var part in rest)
        {
            path = path.EndsWith(separator) ? path + part : path + separator + part;
        }

        return path;
    }

    /// <summary>
    /// Why files cannot be written in the existing folder <paramref name="path"/> (a read-only folder or
    /// file system), found by creating and removing a small probe file; null when they can, or when the
    /// folder does not exist yet (it is created on the first save).
    /// </summary>
    public static string? WriteProblem(string path)
    {
        if (!Directory.Exists(path))
        {
            return null;
        }

        // A new name each time: the probe never opens an existing file or a link.
        var probe = Path.Combine(path, ".write-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
