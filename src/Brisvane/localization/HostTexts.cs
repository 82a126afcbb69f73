using System.Text.RegularExpressions;
using Brisvane.Engine.Rendering;

namespace Brisvane.Localization;

/// <summary>
/// The texts the window host shows by itself (the notice of a save that failed), said through the
/// catalogue line by line. Their English wording is the engine's; the marks below put it in the template.
/// </summary>
public sealed partial class HostTexts : IPlayerTexts
{
    /// <summary>The notice's lines as the engine writes them.</summary>
    public static readonly IReadOnlyList<string> Lines =
    [
        Tr.Mark("Progress cannot be saved"),
        Tr.Mark("the disk is full"),
        Tr.Mark("the data folder is read-only"),
        Tr.Mark("a newer version of the game saved it"),
        Tr.Mark("the data folder cannot be written"),
    ];

    private const string FolderInTheWay = "a folder named {0} is in the way";

    private string? lastEnglish;
    private string lastSaid = "";
    private int lastGeneration = -1;

    public string Say(string english)
    {
        ArgumentNullException.ThrowIfNull(english);
        var generation = Tr.Locale?.Generation ?? 0;
        if (ReferenceEquals(english, lastEnglish) && generation == lastGeneration)
        {
            return lastSaid;
        }

        lastSaid = string.Join("\n", english.Split('\n').Select(Line));
        lastEnglish = english;
        lastGeneration = generation;
        return lastSaid;
    }

    private static string Line(string line) =>
        FolderPattern().Match(line) is { Success: true } m ? Tr.F(Tr.Mark(FolderInTheWay), m.Groups[1].Value) : Tr.T(line);

    [GeneratedRegex("^a folder named (.+) is in the way$")]
    private static partial Regex FolderPattern();
}
