/*
 * Reads the embedded level document on first use and parses it into groups, which Groups and All
 * hand out as shared objects, so a test that changed one would change it for the others.
 */
using Brisvane.Model;

namespace Brisvane.Tests.Model;

/// <summary>The level-data document embedded in the game assembly, read once for all tests.</summary>
public static class ShippedLevels
{
    /// <summary>
    /// Lazy runs this once even when tests ask from several threads.
    /// </summary>
    private static readonly Lazy<string> LazyText = new(() =>
    {
        using var stream = typeof(LevelDesp).Assembly.GetManifestResourceStream(LevelDataDocument.ResourceName)
            ?? throw new InvalidOperationException("the game assembly embeds no " + LevelDataDocument.ResourceName);
        return new StreamReader(stream).ReadToEnd();
    });

    private static readonly Lazy<List<LevelGroup>> LazyGroups = new(() => LevelDataDocument.Parse(LazyText.Value));

    public static string Text => LazyText.Value;

    public static List<LevelGroup> Groups => LazyGroups.Value;

    public static IEnumerable<(string Group, LevelDesp Level)> All =>
        Groups.SelectMany(g => g.Levels.Select(l => (g.Name, l)));
}
