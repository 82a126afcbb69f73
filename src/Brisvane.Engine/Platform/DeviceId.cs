namespace Brisvane.Engine.Platform;

/// <summary>
/// The device's unique id: a random GUID made on the first run and kept in the data folder, so it is stable
/// across runs, says nothing about the hardware, and is reset by deleting the file. The file is never read
/// through a symbolic link, and a new one replaces a link in its place rather than writing through it.
/// </summary>
public static class DeviceId
{
    public const string FileName = "device-id";

    /// <summary>The id stored in <paramref name="folder"/> (32 lower-case hex digits), creating it when missing or unreadable.</summary>
    public static string LoadOrCreate(string folder) => LoadOrCreate(folder, FileName);

    /// <summary>
    /// The same for an id of another purpose kept in its own file <paramref name="fileName"/>, so ids of
    /// different purposes cannot be linked to one another.
    /// </summary>
    public static string LoadOrCreate(string folder, string fileName)
    {
        var path = Path.Combine(folder, fileName);
        AtomicFile.RemoveStaleTemps(path);
        var existing = TryRead(path, out var problem);
        if (existing is not null)
        {
            return existing;
        }

        if (problem is not null)
        {
            Log.Error($"Device id file {path} is unusable ({problem}); making a new id");
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            DataFolder.Create(folder);
            AtomicFile.Write(path, System.Text.Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Device id file {path} cannot be written ({e.Message}); the id lasts for this run only");
        }

        return id;
    }

    private static string? TryRead(string path, out string? problem)
    {
        problem = null;
        string text;
        try
        {
            text = SafeFile.ReadAllText(path, 4096).Trim();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }

        if (Guid.TryParseExact(text, "N", out var guid) && guid != Guid.Empty)
        {
            return guid.ToString("N");
        }

        problem = "not a GUID";
        return null;
    }
}
