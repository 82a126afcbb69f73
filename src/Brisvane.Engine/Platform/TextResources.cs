using System.Reflection;

namespace Brisvane.Engine.Platform;

/// <summary>
/// Packaged text resources: files embedded in the given assemblies, looked up by their logical name
/// (for example "quillrot/levelsData"). Assemblies are searched in the order given.
/// </summary>
public sealed class TextResources(params Assembly[] assemblies)
{
    private readonly Assembly[] assemblies = assemblies;

    /// <summary>True when some assembly embeds a resource named exactly <paramref name="name"/>.</summary>
    public bool Contains(string name) => Array.Exists(assemblies, a => Array.IndexOf(a.GetManifestResourceNames(), name) >= 0);

    /// <summary>
    /// The resource's text, decoded as UTF-8 (a byte-order mark is honoured and removed; invalid bytes become U+FFFD). Returns null and
    /// logs an error when no assembly has it or it cannot be read.
    /// </summary>
    public string? LoadText(string name)
    {
        foreach (var assembly in assemblies)
        {
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream is null)
            {
                continue;
            }

            try
            {
                using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                return reader.ReadToEnd();
            }
            catch (IOException e)
            {
                Log.Error($"Resource \"{name}\" cannot be read: {e.Message}");
                return null;
            }
        }

        Log.Error($"Resource \"{name}\" not found");
        return null;
    }
}
