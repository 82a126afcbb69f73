/*
 * Plays puzzles given as text codes and checks the board, the finish and the Custom list that
 * stores their results. PuzzleCode turns a code into a level, GameManager.PlayCustom puts it on
 * the board, drags solve it, and ApplicationModel then holds the best result under the code. Other
 * tests cover refused codes, a damaged stored list and the clipboard. The data directory belongs
 * to the test class instance, so a game opened after another in the same test finds the earlier
 * results. It is removed from use in Dispose, after the games are closed.
 */
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Tests.Gameplay;

public sealed class CustomPuzzleTests : IDisposable
{
    // B cannot leave the red car's row upwards past the wall; C must make room below it first: 3 moves.
    private const string WalledCode = "..x..." + "..B..." + "AAB..." + "..CC.." + "......" + "......";

    private readonly DataDir dataDir = new();

    [Fact]
    public void A_code_with_a_wall_is_played_to_the_end_by_drags_and_its_best_result_is_kept_in_the_Custom_list()
    {
        var document = Fixtures.Standard();
        // The block closes the first game before the second opens on the same directory; what the
        // second one knows about the puzzle comes from storage.
        using (var g = new PlayGame(document, dataDir))
        {
            g.Play("Exercise", 2);
            // Taken before the custom puzzle starts, to compare after its finish: a custom result
            // must not count as chapter progress.
            var passedBefore = ApplicationModel.GetPassedLevelCount("Exercise");
            var puzzle = PuzzleCode.Decode(WalledCode);
            g.Manager.PlayCustom(puzzle);
            g.Host.Run();

            // The wall stands as a bollard on its cell and blocks the car below it.
            var bollard = Assert.Single(g.Manager.bollards);
            // Walls are placed by column and by row counted from the bottom. The x of the code's
            // top line is column 2, row 5, so its place is (-0.5, 2.5) cells from the middle of
            // the board.
            var expected = (new Vector2(2f, 5f) + new Vector2(-2.5f, -2.5f)) * g.Cell;
            Assert.Equal(expected.X, bollard.LocalPosition.X, 3);
            Assert.Equal(expected.Y, bollard.LocalPosition.Y, 3);
            Assert.Contains(BollardArt.Name, g.Host.Backend.Pictures);
            var wall = Assert.Single(g.Manager.AddWallBlocks(new KlotskiProblem()).blocks);
            // A wall is a one-cell block with no directions to move in, which is how the solver
            // gets to treat it as fixed.
            Assert.Equal((new GridPoint(1, 1), new GridPoint(2, 5), 0, false), (wall.shape, wall.position, wall.directions.Count, wall.isEscapeBlock));
            Assert.Contains(GameManager.CustomGroupName, g.Host.TextsShown);
            Assert.Contains("Best:--/3", g.Host.TextsShown);

            var b = g.Car(2);
            // ToList takes a copy; holding the car's own list would compare it with itself if the
            // drag changed it in place.
            var before = b.holders.ToList();
            g.DragCar(2, new Vector2(0f, 1f));
            Assert.Equal(before, b.holders);
            Assert.Equal(0, g.Manager.CurrMoves);

            // C goes right to columns 4 and 5, which frees the cell below B; B goes down two rows,
            // out of the red car's row; the red car A then drives four cells right onto the exit.
            g.DragCar(3, new Vector2(2f, 0f));
            g.DragCar(2, new Vector2(0f, -2f));
            g.DragCar(1, new Vector2(4f, 0f));
            Assert.True(g.Manager.success);
            Assert.Equal(3, g.Manager.CurrMoves);
            Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveInHierarchy, 600));
            Assert.True(FinishPage.Instance!.ShownPerfect);

            // The values after the code are the minimum, the stars, the perfect flag and the best
            // number of moves.
            Assert.Equal(new CustomPuzzle(WalledCode, 3, 3, true, 3), Assert.Single(ApplicationModel.CustomPuzzles));
            // The chapters' records and position are untouched.
            Assert.Equal(passedBefore, ApplicationModel.GetPassedLevelCount("Exercise"));
            Assert.Equal(("Exercise", 2), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
            Assert.Equal(ApplicationModel.NoMoveRecord, ApplicationModel.GetCurrLvMoveRecord());
            Assert.Equal("Custom_" + WalledCode, g.EventsNamed("game_finish")[^1]["stage"]);

            // "next" leads back to the chapter's level, and the bollard goes with the puzzle.
            g.Host.Click(g.Host.ScreenOf(FinishPage.Instance.next.GetComponent<RectTransform>()!.WorldCenter));
            g.Host.Run(30);
            Assert.False(g.Manager.IsCustom);
            Assert.Same(ApplicationModel.Groups["Exercise"][2], g.Manager.currLv);
            Assert.Empty(g.Manager.bollards);
            Assert.DoesNotContain(BollardArt.Name, g.Host.Backend.Pictures);
        }

        // A worse finish after a restart keeps the best; the list survives.
        using var again = new PlayGame(document, dataDir);
        again.Manager.PlayCustom(PuzzleCode.Decode(WalledCode));
        again.Host.Run();
        Assert.Contains("Best:3/3", again.Host.TextsShown);
        // C goes two cells right and one back, so this solution takes four drags where the first
        // took three. One cell is still enough to let B down.
        again.DragCar(3, new Vector2(2f, 0f));
        again.DragCar(3, new Vector2(-1f, 0f));
        again.DragCar(2, new Vector2(0f, -2f));
        again.DragCar(1, new Vector2(4f, 0f));
        Assert.True(again.Manager.success);
        Assert.Equal(new CustomPuzzle(WalledCode, 3, 3, true, 3), Assert.Single(ApplicationModel.CustomPuzzles));

        // The puzzle played again is the same one puzzle solved, with the stars and the perfect finish it had.
        Assert.Equal((1, 3, 1), (ApplicationModel.Stats.LevelsSolved, ApplicationModel.Stats.Stars, ApplicationModel.Stats.PerfectSolutions));
    }

    // The classic 49-move puzzle, the hardest shipped 6 x 6 level ("6x6 Collect", level 110) and a walled one.
    [Theory]
    [InlineData("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM", 49)]
    [InlineData("BBCC.D..EAADFFEG.HIJJG.HI..GKKILLL..", 55)]
    [InlineData("BBx...D..E.CDAAE.CD.FFG...H.G.x.H..x", 3)]
    [InlineData(Brisvane.Tools.ScreensCommand.CustomCode, 15)]
    public void A_code_played_along_the_solvers_solution_by_drags_is_perfect_in_its_minimum(string code, int minimum)
    {
        using var g = new PlayGame(Fixtures.Standard(), dataDir);
        var puzzle = PuzzleCode.Decode(code);
        Assert.Equal(minimum, puzzle.Level.minSteps);
        g.Manager.PlayCustom(puzzle);
        g.Host.Run();
        Assert.Contains("Best:--/" + minimum, g.Host.TextsShown);

        // The solution is asked of the live board map, walls included.
        var live = LevelBoard.ToProblem(new LevelDesp { x = 6, y = puzzle.Level.y, data = g.Manager.map, blockCount = puzzle.Level.blockCount });
        foreach (var step in new KlotskiSolver(live).solve()!)
        {
            var before = g.Manager.currMoves;
            // A step runs along one axis, so the absolute sum of x and y is its length. Four
            // frames a cell: a step of two cells is dragged over 8 frames.
            g.DragCar(step.blockId, new Vector2(step.distance.x, step.distance.y), frames: 4 * Math.Abs(step.distance.x + step.distance.y));
            // Every solver step must count as exactly one move, or the finish could not match the
            // minimum. Assert.True is used for the sake of the message, which names the step and
            // the car's cells.
            Assert.True(before + 1 == g.Manager.currMoves, $"step {step}: car {step.blockId} stands on {string.Join(",", g.Car(step.blockId).holders)}");
        }

        Assert.True(g.Host.RunUntil(() => g.Manager.success, 60));
        Assert.Equal(new CustomPuzzle(puzzle.Code, minimum, 3, true, minimum), ApplicationModel.GetCustomPuzzle(puzzle.Code));
        Assert.Equal((1, 1), (ApplicationModel.Stats.LevelsSolved, ApplicationModel.Stats.PerfectSolutions));
    }

    [Fact]
    public void Refused_codes_store_nothing_and_a_played_code_joins_the_list_once()
    {
        using var g = new PlayGame(Fixtures.Standard(), dataDir);
        // In order: 35 characters instead of 36, A with a single cell, B's cells turned into A so
        // that A becomes an L of four cells, C with a single cell, and B on two cells that touch
        // only at a corner.
        foreach (var bad in new[] { WalledCode[..35], WalledCode.Replace("AA", "A."), WalledCode.Replace('B', 'A'), WalledCode.Replace("CC", "C."), "..x..." + "..B..." + "AA.B.." + "..CC.." + "......" + "......" })
        {
            Assert.False(PuzzleCode.TryParse(bad, out _, out var error));
            Assert.NotEqual("", error);
        }

        Assert.False(ApplicationModel.Store.HasKey(ApplicationModel.CustomCodesKey));
        Assert.Empty(ApplicationModel.CustomPuzzles);

        // Empty cells written as 'o' decode to the same puzzle as those written as '.'. Both are
        // played, yet the list below holds one entry, under the dotted code.
        var puzzle = PuzzleCode.Decode(WalledCode.Replace('.', 'o'));
        g.Manager.PlayCustom(puzzle);
        g.Manager.PlayCustom(PuzzleCode.Decode(WalledCode));
        g.Host.Run();
        // Playing is enough to be listed: no stars, not perfect, and null for the best result
        // until the first finish.
        Assert.Equal(new CustomPuzzle(WalledCode, 3, 0, false, null), Assert.Single(ApplicationModel.CustomPuzzles));

        // Restart plays the same puzzle again.
        g.DragCar(3, new Vector2(1f, 0f));
        g.Host.Click(g.Host.ScreenOf(PlayPage.Instance!.restartBtn.GetComponent<RectTransform>()!.WorldCenter));
        g.Host.Run();
        Assert.True(g.Manager.IsCustom);
        Assert.Single(g.Manager.bollards);
        Assert.Equal(0, g.Manager.CurrMoves);
    }

    [Fact]
    public void A_damaged_Custom_list_is_logged_kept_aside_and_the_results_under_their_codes_stay()
    {
        using var g = new PlayGame(Fixtures.Standard(), dataDir);
        var store = ApplicationModel.Store;
        // The stars are stored under a key of their own, made from the code, and not inside the
        // list. That is why the last assertion finds 2 stars once the code is listed again.
        store.SetInt(ApplicationModel.CustomStarPrefix + WalledCode, 2);
        store.SetString(ApplicationModel.CustomCodesKey, "[\"unclosed");

        Assert.Empty(ApplicationModel.CustomPuzzles);
        Assert.Contains(g.Host.Log.Entries, e => e.Message.Contains("the Custom list", StringComparison.Ordinal));
        Assert.Equal("[\"unclosed", store.GetString(ApplicationModel.CustomDamagedKey));

        ApplicationModel.AddCustomPuzzle(PuzzleCode.Decode(WalledCode));
        Assert.Equal(2, Assert.Single(ApplicationModel.CustomPuzzles).Stars);
    }

    [Fact]
    public void The_headless_clipboard_is_the_game_clipboard_service()
    {
        using var g = new PlayGame(Fixtures.Standard(), dataDir);
        var clipboard = g.Host.Game.GetService<Brisvane.Engine.Platform.IClipboard>()!;
        // Encoding the decoded level must give back the same text, and text set through the
        // service must be readable from the host's clipboard, since both are the same clipboard.
        clipboard.SetText(PuzzleCode.Encode(PuzzleCode.Decode(WalledCode).Level));

        Assert.Equal(WalledCode, g.Host.Clipboard.GetText());
        Assert.True(PuzzleCode.TryParse(clipboard.GetText(), out var parsed, out _));
        Assert.Equal(3, parsed!.Level.minSteps);
    }

    public void Dispose() => dataDir.Dispose();
}
