/*
 * Checks how ApplicationModel turns a level document into ordered groups, a current level, rewards
 * and lookups, how it reports a document it cannot use, and who gets a catalogue that was read
 * ahead. The model is reached through static members, so ModelScope swaps in a test document, a
 * store and a log sink, and on disposal puts the packaged source back. A test must therefore open
 * its scope before it asks the model anything. The later tests hand a prepared catalogue to
 * headless games as a service and watch whether it gets taken.
 */
using Brisvane.Engine.Platform;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;

namespace Brisvane.Tests.Model;

/// <summary>A fresh preferences store in a temporary folder and a document for the model, restored afterwards.</summary>
public sealed class ModelScope : IDisposable
{
    private readonly IDisposable logScope;

    /// <summary>
    /// A null document makes the source answer as if the packaged resource were missing.
    /// </summary>
    public ModelScope(string? document)
    {
        Folder = Path.Combine(Path.GetTempPath(), "brisvane-model-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        logScope = Log.Scope(LogLines);
        ApplicationModel.LevelDocumentSource = () => document;
        ApplicationModel.Store = new Preferences(Folder);
    }

    public string Folder { get; }

    /// <summary>
    /// Created by an initializer, which runs before the constructor body, so it is ready when the
    /// log scope is opened on it.
    /// </summary>
    public MemoryLogSink LogLines { get; } = new();

    /// <summary>
    /// Counts only error entries whose whole text equals the message; a part of it does not match.
    /// </summary>
    public int Errors(string message) => LogLines.Entries.Count(e => e.Level == LogLevel.Error && e.Message == message);

    public void Dispose()
    {
        // The log scope ends first, so LogLines receives nothing that is logged while the source
        // and the store are put back.
        logScope.Dispose();
        ApplicationModel.LevelDocumentSource = ApplicationModel.LoadPackagedDocument;
        ApplicationModel.Store = new Preferences(Folder);
        Directory.Delete(Folder, recursive: true);
    }
}

public sealed class CatalogueTests
{
    [Fact]
    public void Groups_keep_the_document_order_and_the_first_level_of_Exercise_is_current()
    {
        var first = Fixtures.Level(Fixtures.LeftExit, 1, 3);
        var exercise = Fixtures.Level(Fixtures.RightExit, 6, 3);
        // Two named groups and nineteen numbered ones make 21, the least number of groups the
        // catalogue accepts.
        var doc = LevelDataDocument.Write(
            new[] { new LevelGroup("Welcome", [first]), new LevelGroup("Exercise", [exercise, Fixtures.Level(Fixtures.TopExit, 3, 1, 2)]) }
                .Concat(Enumerable.Range(1, 19).Select(i => new LevelGroup("Group " + i, [Fixtures.Level(Fixtures.RightExit, 6, 3)]))));
        using var scope = new ModelScope(doc);

        Assert.Equal(21, ApplicationModel.GroupCount);
        Assert.Equal(["Welcome", "Exercise", "Group 1"], ApplicationModel.groupsName.Take(3));
        // Compares the two as sequences, so the dictionary must also enumerate its keys in
        // document order.
        Assert.Equal(ApplicationModel.groupsName, ApplicationModel.Groups.Keys);
        Assert.Equal(1, ApplicationModel.GetGroupIdByGroupName("Exercise"));
        // The Welcome level has x 1 and the first Exercise level x 6, so 6 shows that the current
        // level is picked by group name and not by position.
        Assert.Equal(6, ApplicationModel.currLevel.x);
        Assert.Same(ApplicationModel.Groups["Exercise"][0], ApplicationModel.currLevel);
        Assert.Equal(2, ApplicationModel.GetLevelsCount("Exercise"));

        // Rewards follow the document's order of groups.
        Assert.Equal(200, ApplicationModel.GetChapterReward("Welcome", out var hints0));
        Assert.Equal(1, hints0);
        // The reward goes by the group's index: index 0 gives 200 and 1 hint, index 1 gives 200
        // and 2 hints, and index 20, "Group 19", gives 300 and 5 hints.
        Assert.Equal(200, ApplicationModel.GetChapterReward("Exercise", out var hints1));
        Assert.Equal(2, hints1);
        Assert.Equal(300, ApplicationModel.GetChapterReward("Group 19", out var hints20));
        Assert.Equal(5, hints20);
    }

    [Fact]
    public void Lookups_outside_the_table_give_neutral_values()
    {
        using var scope = new ModelScope(Fixtures.Standard());

        // Valid ids run from 0 to GroupCount - 1; these two calls ask just below and just above
        // that range.
        Assert.Equal("", ApplicationModel.GetGroupNameById(-1));
        Assert.Equal("", ApplicationModel.GetGroupNameById(ApplicationModel.GroupCount));
        // The lookup by name is case-sensitive, so the lower-case form is not found.
        Assert.Equal(-1, ApplicationModel.GetGroupIdByGroupName("exercise"));
        Assert.Equal(0, ApplicationModel.GetLevelsCount("Nope"));
        // The message is compared letter for letter, so the spelling here must stay the same as in
        // the model.
        Assert.Equal(1, scope.Errors("the Nope dose not find count"));
        Assert.Equal(0, ApplicationModel.GetChapterReward("Nope", out var hints));
        Assert.Equal(0, hints);
        // The first group has no predecessor and yields an empty name; Filler 1 comes right after
        // Exercise.
        Assert.Equal("", ApplicationModel.GetPreviousName(ApplicationModel.GetGroupNameById(0)));
        Assert.Equal("Exercise", ApplicationModel.GetPreviousName("Filler 1"));
    }

    /// <summary>
    /// Each row pairs a document with a fragment that the resulting message must contain.
    /// </summary>
    public static TheoryData<string?, string> BadDocuments()
    {
        // Takes the last cell off a row with this pattern, so its cell count no longer agrees with
        // the level's width.
        var rows = LevelDataDocument.Write([new LevelGroup("Exercise", [Fixtures.Level(Fixtures.RightExit, 6, 3)])]).Replace("[0,0,0,1,1,0]", "[0,0,0,1,1]");
        return new TheoryData<string?, string>
        {
            { null, "the packaged resource \"quillrot/levelsData\" is missing" },
            { "{ not json", "is not valid JSON" },
            { "[1, 2]", "must be a JSON object of groups" },
            { Fixtures.Document([]).Replace("\"Exercise\"", "\"Practice\""), "has no group \"Exercise\" with at least one level" },
            { LevelDataDocument.Write([new LevelGroup("Exercise", [Fixtures.Level(Fixtures.RightExit, 6, 3)])]), "holds 1 groups; the chapters need at least 21" },
            { rows, "group \"Exercise\" level 1" },
        };
    }

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_missing_or_malformed_document_stops_the_start_with_one_clear_message(string? document, string expected)
    {
        using var scope = new ModelScope(document);

        // The check returns the fault as text instead of throwing; reading currLevel below throws
        // for the same fault.
        var message = ApplicationModel.CheckCatalogue();

        Assert.NotNull(message);
        Assert.StartsWith("The level catalogue cannot be loaded: ", message, StringComparison.Ordinal);
        Assert.Contains(expected, message, StringComparison.Ordinal);
        Assert.DoesNotContain("\n", message, StringComparison.Ordinal);
        Assert.Throws<CatalogueException>(() => ApplicationModel.currLevel);
        // The fault has been met twice by now, by the check and by the read of currLevel, and the
        // log must hold the same message both times.
        Assert.Equal(2, scope.LogLines.Entries.Count(e => e.Level == LogLevel.Error && e.Message == message));
    }

    [Fact]
    public void The_shipped_document_loads_when_it_is_packaged()
    {
        using var scope = new ModelScope(null);
        // Replaces the null source of the scope with the real loader, while the scope still takes
        // care of the folder, the log and the restoring.
        ApplicationModel.LevelDocumentSource = ApplicationModel.LoadPackagedDocument;
        ApplicationModel.Store = new Preferences(scope.Folder);
        // Decides which outcome is right, so the test holds for an assembly with the document and
        // for one without it.
        var packaged = new TextResources(typeof(ApplicationModel).Assembly).Contains(LevelDataDocument.ResourceName);

        var message = ApplicationModel.CheckCatalogue();

        if (packaged)
        {
            Assert.Null(message);
            Assert.True(ApplicationModel.GroupCount >= 21);
            Assert.Equal(1, ApplicationModel.currLevel.lvid);
        }
        else
        {
            Assert.Contains("is missing", message, StringComparison.Ordinal);
        }
    }
}

public sealed class PreparedCatalogueTests
{
    [Fact]
    public void A_catalogue_read_ahead_is_taken_once_by_the_game_that_is_handed_it()
    {
        var prepared = ApplicationModel.PrepareCatalogue();
        Assert.Null(prepared.Fault);
        Assert.False(prepared.Taken);

        using var first = new Brisvane.Engine.Hosting.HeadlessHost(app: Product.Identity);
        // The service must be set before Configure, because Configure is the step that takes the
        // prepared catalogue: Taken is false before it and true after it.
        first.Game.SetService(prepared);
        GameSetup.Configure(first.Game, new GameOptions(first.DataDir));
        Assert.True(prepared.Taken);
        var levels = ApplicationModel.Groups[ApplicationModel.ExerciseGroup];
        Assert.Same(levels[0], ApplicationModel.currLevel);

        // Another game handed the same one reads its own copy: the first game owns the groups.
        using var second = new Brisvane.Engine.Hosting.HeadlessHost(app: Product.Identity);
        second.Game.SetService(prepared);
        GameSetup.Configure(second.Game, new GameOptions(second.DataDir));
        // ApplicationModel.Groups now answers for the second game, so the comparison needs the
        // list kept from the first. Equal counts with different instances show a separate reading
        // of the same document.
        Assert.NotSame(levels, ApplicationModel.Groups[ApplicationModel.ExerciseGroup]);
        Assert.Equal(levels.Count, ApplicationModel.Groups[ApplicationModel.ExerciseGroup].Count);
    }

    [Fact]
    public void A_game_reading_another_document_leaves_the_read_ahead_catalogue_alone()
    {
        var prepared = ApplicationModel.PrepareCatalogue();
        using var host = new Brisvane.Engine.Hosting.HeadlessHost(app: Product.Identity);
        // Configure is not called here, so the current game is set by hand; through it the model
        // could reach the prepared catalogue.
        Brisvane.State.GameContext.Current = host.Game;
        host.Game.SetService(prepared);
        // Supplies a document of its own, whose empty Exercise group makes the check return a
        // message. Declared after the host, the scope is disposed before it.
        using var scope = new ModelScope("{\"Exercise\": []}");
        Assert.NotNull(ApplicationModel.CheckCatalogue());
        Assert.False(prepared.Taken);
    }
}
