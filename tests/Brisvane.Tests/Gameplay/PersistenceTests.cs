/*
 * Checks what a later start of the program finds in the saved data, by running two PlayGame
 * instances in turn over one data folder. The first is disposed before the second opens, and the
 * static ApplicationModel then answers for the newer game. One test follows progress and records
 * across starts, the other the erasing of a store that lacks its version key.
 */
using System.Numerics;
using Brisvane.Engine.Platform;
using Brisvane.Model;
using Brisvane.Tests.Services;

namespace Brisvane.Tests.Gameplay;

public sealed class PersistenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the folder is shared by the
    /// games within a test but not between tests.
    /// </summary>
    private readonly DataDir dataDir = new();

    [Fact]
    public void Progress_survives_a_restart_of_the_program()
    {
        var document = Fixtures.Standard();
        using (var first = new PlayGame(document, dataDir))
        {
            first.Play("Exercise", 1);
            first.DragCar(2, new Vector2(1f, 0f));
            first.DragCar(1, new Vector2(1f, 0f));
            Assert.True(first.Manager.success);
            first.Host.Run();
        }

        using var second = new PlayGame(document, dataDir);
        Assert.Equal(3, ApplicationModel.GetStarNum("Exercise", 1));
        // Only index 1 was finished, yet the count is 2 and play continues at index 2: the
        // unplayed index 0 does not hold the position back.
        Assert.Equal(2, ApplicationModel.GetPassedLevelCount("Exercise"));
        Assert.Equal(2, ApplicationModel.Store.GetInt("passed_moves_Exercise1"));
        Assert.Equal(2, ApplicationModel.Store.GetInt("move_record_Exercise1"));
        // The new program continues at the first level not yet passed.
        Assert.Equal("Exercise", ApplicationModel.currModelName);
        Assert.Equal(2, ApplicationModel.currLevelIndex);
        Assert.Same(ApplicationModel.Groups["Exercise"][2], second.Manager.currLv);
        // Two moves are perfect only if the level's minSteps is 2, so the expectation is taken
        // from the level data.
        Assert.Equal(ApplicationModel.Groups["Exercise"][1].minSteps == 2, ApplicationModel.IsPerfect("Exercise", 1));

        // The records only improve: a worse finish keeps them.
        second.Play("Exercise", 1);
        // Shuttling car 2 right, left and right before the red car leaves makes four moves; the
        // event reports 4 while the stored best stays 2.
        second.DragCar(2, new Vector2(1f, 0f));
        second.DragCar(2, new Vector2(-1f, 0f));
        second.DragCar(2, new Vector2(1f, 0f));
        second.DragCar(1, new Vector2(1f, 0f));
        Assert.True(second.Manager.success);
        Assert.Equal(2, ApplicationModel.Store.GetInt("passed_moves_Exercise1"));
        Assert.Equal(2, ApplicationModel.GetCurrLvMoveRecord());
        Assert.Equal(3, ApplicationModel.GetStarNum("Exercise", 1));
        Assert.Equal(4, second.EventsNamed("game_finish")[^1]["moves"]);
    }

    [Fact]
    public void A_store_without_the_version_key_is_erased_at_the_next_start()
    {
        // The old store is written before any game has run on this folder, so the folder must be
        // created first.
        Directory.CreateDirectory(dataDir);
        var old = new Preferences(dataDir);
        // The seeded values differ from the defaults expected below, so any that survived the
        // erasure would show.
        old.SetInt("game_coin", 500);
        old.SetInt("hint_count", 9);
        old.SetInt("passed_star_Exercise0", 3);
        old.SetString("game_mode", "Filler 2");
        Assert.True(old.Flush());

        using (var g = new PlayGame(Fixtures.Standard(), dataDir))
        {
            Assert.Equal(0, ApplicationModel.DiamondCnt);
            Assert.Equal(3, ApplicationModel.HintCount);
            Assert.Equal(0, ApplicationModel.GetStarNum("Exercise", 0));
            Assert.Equal("Exercise", ApplicationModel.currModelName);
            Assert.Equal(1, ApplicationModel.Store.GetInt("Version_1.0.9"));
            // A value written after the version key is set must outlast the next start, which
            // shows that the erasure does not repeat.
            ApplicationModel.DiamondCnt = 42;
            g.Host.Run();
        }

        // Marked once, the store is kept at later starts.
        using var again = new PlayGame(Fixtures.Standard(), dataDir);
        Assert.Equal(42, ApplicationModel.DiamondCnt);
    }

    public void Dispose() => dataDir.Dispose();
}
