using Brisvane.Engine.Platform;
using Brisvane.State;

namespace Brisvane.Model;

/// <summary>The level catalogue that cannot be loaded; the message names what is wrong.</summary>
public sealed class CatalogueException(string message, Exception? inner = null) : Exception(message, inner);

public static partial class ApplicationModel
{
    /// <summary>Name of the group whose first level is current when the catalogue is loaded.</summary>
    public const string ExerciseGroup = "Exercise";

    /// <summary>Name of the tutorial group; its first level is the guided level.</summary>
    public const string WelcomeGroup = "Welcome";

    /// <summary>Fewest groups a document must hold: the chapter tables cover indexes 0 to 20.</summary>
    public const int MinimumGroupCount = 21;

    private static OrderedDictionary<string, List<LevelDesp>> groups => State.Groups;

    private static List<string> groupNames => State.GroupNames;

    private static LevelDesp? current
    {
        get => State.CurrentLevel;
        set => State.CurrentLevel = value;
    }

    private static bool catalogueLoaded
    {
        get => State.CatalogueLoaded;
        set => State.CatalogueLoaded = value;
    }

    /// <summary>
    /// Where the level-data document's text comes from; null means missing. By default the packaged
    /// resource "quillrot/levelsData" of the game assembly. Tests put a fixture here before the catalogue's
    /// first use.
    /// </summary>
    public static Func<string?> LevelDocumentSource
    {
        get => State.DocumentSource;
        set => State.DocumentSource = value;
    }

    /// <summary>All groups in document order, each with its levels in play order.</summary>
    public static OrderedDictionary<string, List<LevelDesp>> Groups
    {
        get
        {
            EnsureCatalogue();
            return groups;
        }
    }

    /// <summary>The group names in document order; a name's position is its group index.</summary>
    public static List<string> groupsName
    {
        get
        {
            EnsureCatalogue();
            return groupNames;
        }
    }

    /// <summary>The level being played or about to be played; a record owned by <see cref="Groups"/>.</summary>
    public static LevelDesp currLevel
    {
        get
        {
            EnsureCatalogue();
            return current!;
        }

        set
        {
            EnsureCatalogue();
            current = value;
        }
    }

    /// <summary>Number of groups.</summary>
    public static int GroupCount => Groups.Count;

    /// <summary>The name at group index <paramref name="id"/>; "" outside the table.</summary>
    public static string GetGroupNameById(int id) => id >= 0 && id < groupsName.Count ? groupsName[id] : "";

    /// <summary>The group index of <paramref name="groupName"/> (exact, case-sensitive); -1 when absent.</summary>
    public static int GetGroupIdByGroupName(string groupName) => groupsName.IndexOf(groupName);

    /// <summary>Number of levels of a group; 0 and an error log line when there is no such group.</summary>
    public static int GetLevelsCount(string groupName)
    {
        if (Groups.TryGetValue(groupName, out var levels))
        {
            return levels.Count;
        }

        Log.Error("the " + groupName + " dose not find count");
        return 0;
    }

    /// <summary>
    /// Loads the catalogue if it is not loaded yet and reports the fault that stops the game from
    /// starting: null when the catalogue is usable, otherwise one line naming what is wrong.
    /// </summary>
    public static string? CheckCatalogue()
    {
        try
        {
            EnsureCatalogue();
            return null;
        }
        catch (CatalogueException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The one-time set-up: the store's version check, the document parsed into <see cref="Groups"/>,
    /// the first level of "Exercise" made current, the group names, then the chapter tables.
    /// </summary>
    /// <exception cref="CatalogueException">The document is missing or malformed, lacks a level in "Exercise", has a group without levels or holds fewer than 21 groups.</exception>
    public static void loadOrInit_new()
    {
        CheckVersion();
        var parsed = TakePrepared() ?? ReadDocument(LevelDocumentSource);
        groups.Clear();
        foreach (var group in parsed)
        {
            groups.Add(group.Name, group.Levels);
        }

        current = groups[ExerciseGroup][0];
        groupNames.Clear();
        groupNames.AddRange(groups.Keys);
        LoadChapters();
    }

    private static void EnsureCatalogue()
    {
        if (catalogueLoaded)
        {
            return;
        }

        // Set before loading so that the lookups the set-up itself makes do not start it again.
        catalogueLoaded = true;
        try
        {
            loadOrInit_new();
        }
        catch (CatalogueException e)
        {
            catalogueLoaded = false;
            groups.Clear();
            groupNames.Clear();
            current = null;
            Log.Error(e.Message);
            throw;
        }
    }

    private static void ResetCatalogue()
    {
        catalogueLoaded = false;
        groups.Clear();
        groupNames.Clear();
        current = null;
        ResetChapters();
    }

    /// <summary>
    /// Reads and checks the packaged level document without touching any game (a worker does it while the
    /// window opens): the groups for the game that hands it over as a service, or the fault that stops
    /// the game from starting.
    /// </summary>
    public static PreparedCatalogue PrepareCatalogue()
    {
        try
        {
            return new PreparedCatalogue(ReadDocument(LoadPackagedDocument), null);
        }
        catch (CatalogueException e)
        {
            return new PreparedCatalogue(null, e.Message);
        }
    }

    // The packaged document read ahead for this game, once, when the game reads the packaged document.
    private static List<LevelGroup>? TakePrepared() =>
        LevelDocumentSource == (Func<string?>)LoadPackagedDocument
            ? GameContext.CurrentOrNull?.GetService<PreparedCatalogue>()?.Take()
            : null;

    private static List<LevelGroup> ReadDocument(Func<string?> source)
    {
        const string Prefix = "The level catalogue cannot be loaded: ";
        var text = source() ?? throw new CatalogueException(Prefix + "the packaged resource \"" + LevelDataDocument.ResourceName + "\" is missing");
        List<LevelGroup> parsed;
        try
        {
            parsed = LevelDataDocument.Parse(text);
        }
        catch (LevelDataFormatException e)
        {
            throw new CatalogueException(Prefix + "\"" + LevelDataDocument.ResourceName + "\" is malformed: " + e.Message, e);
        }

        var exercise = parsed.Find(g => g.Name == ExerciseGroup);
        if (exercise is null || exercise.Levels.Count == 0)
        {
            throw new CatalogueException(Prefix + "\"" + LevelDataDocument.ResourceName + "\" has no group \"" + ExerciseGroup + "\" with at least one level");
        }

        // A chapter without levels could be reached by "Next" and never played.
        if (parsed.Find(g => g.Levels.Count == 0) is { } empty)
        {
            throw new CatalogueException(Prefix + "\"" + LevelDataDocument.ResourceName + "\" has a group \"" + LevelDataFault.Shown(empty.Name) + "\" without levels");
        }

        if (parsed.Count < MinimumGroupCount)
        {
            throw new CatalogueException(Prefix + "\"" + LevelDataDocument.ResourceName + "\" holds " + parsed.Count + " groups; the chapters need at least " + MinimumGroupCount);
        }

        return parsed;
    }

    /// <summary>The text of the packaged resource "quillrot/levelsData" of the game assembly, or null when it is not packaged.</summary>
    public static string? LoadPackagedDocument()
    {
        var resources = new TextResources(typeof(ApplicationModel).Assembly);
        return resources.Contains(LevelDataDocument.ResourceName) ? resources.LoadText(LevelDataDocument.ResourceName) : null;
    }
}

/// <summary>The packaged level catalogue read ahead of the game (<see cref="ApplicationModel.PrepareCatalogue"/>).</summary>
public sealed class PreparedCatalogue
{
    private List<LevelGroup>? groups;

    internal PreparedCatalogue(List<LevelGroup>? groups, string? fault)
    {
        this.groups = groups;
        Fault = fault;
    }

    /// <summary>Why the catalogue cannot be used; null when it can.</summary>
    public string? Fault { get; }

    /// <summary>True once a game has taken the groups.</summary>
    public bool Taken { get; private set; }

    /// <summary>The groups, handed out once: the game that takes them owns them.</summary>
    internal List<LevelGroup>? Take()
    {
        var taken = Interlocked.Exchange(ref groups, null);
        Taken |= taken is not null;
        return taken;
    }
}
