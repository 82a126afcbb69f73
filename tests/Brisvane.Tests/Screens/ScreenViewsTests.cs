/*
 * Checks that screens keep working when their child nodes lose the names they were built with. The
 * screen tests first look parts up by path, then rename them, make the screen fill itself again
 * and compare what it shows with the stored progress or dates. A log position taken after the
 * renaming lets `Complaints` pick out warnings caused by the refill alone. A last test reads the
 * source tree itself and rejects lookups by path that assume success.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Localization;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>
/// The screens fill their repeated pieces through the parts taken when the pieces were built: the parts
/// keep the names the design gives them, and a part renamed afterwards changes nothing a player sees.
/// </summary>
public sealed partial class ScreenViewsTests
{
    /// <summary>
    /// Appended to the old name, so a renamed node no longer matches an exact lookup but can still
    /// be recognised.
    /// </summary>
    private const string Renamed = " (renamed)";

    // Gives every node under `root` with one of `names` another name.
    private static int Rename(Node root, params string[] names)
    {
        // Counts all matches in the whole tree below `root`, repeated names included; `root`
        // itself keeps its name. Callers use the count to prove that the renaming really hit
        // something.
        var count = 0;
        foreach (var child in root.Children)
        {
            count += Rename(child, names);
            if (names.Contains(child.Name))
            {
                child.Name += Renamed;
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// `from` is the number of log entries at an earlier moment, so entries written before it are
    /// skipped.
    /// </summary>
    private static List<LogEntry> Complaints(PlayGame g, int from) =>
        [.. g.Host.Log.Entries.Skip(from).Where(static e => e.Level >= LogLevel.Warning)];

    [Fact]
    public void The_level_list_keeps_its_names_and_fills_its_buttons_after_the_parts_are_renamed()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        var store = ApplicationModel.Store;
        // Two levels are passed: index 0 with three stars and a perfect mark, index 1 with one
        // star. That makes index 2 the current level and locks the rest.
        store.SetInt(ApplicationModel.PassedLevelPrefix + "Exercise", 2);
        store.SetInt(ApplicationModel.PassedStarPrefix + "Exercise0", 3);
        store.SetInt(ApplicationModel.PassedStarPrefix + "Exercise1", 1);
        store.SetString(ApplicationModel.PassedPerfectPrefix + "Exercise0", "True");
        var levels = LevelsPage.Instance!;
        levels.SetData("Exercise");
        levels.Show(false);
        g.Host.Run(3);

        var first = levels.btns[0];
        foreach (var part in new[] { "lvid", "curr frame", "lock", "perfect token", "slot", "stars", "stars/s0", "stars/s2" })
        {
            Assert.NotNull(first.Find(part));
        }

        Assert.True(Rename(levels.Node, "lvid", "curr frame", "lock", "perfect token", "slot", "stars", "s0", "s1", "s2", "grid") > 0);
        var mark = g.Host.Log.Entries.Count;
        // Hiding and showing again forces a refill after the renaming. Without it the test would
        // read values written while the names were still intact.
        levels.Hide();
        levels.Show(false);
        g.Host.Run(3);

        var n = ApplicationModel.GetLevelsCount("Exercise");
        // The number of active buttons must equal the chapter's level count, so buttons beyond it
        // have to be hidden.
        Assert.Equal(n, levels.btns.Count(b => b.ActiveSelf));
        for (var i = 0; i < n; i++)
        {
            var view = levels.btns[i].GetComponent<LevelButtonView>()!;
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), view.Number.Value);
            // In order: stars for passed levels, the frame on the current one, the lock on later
            // ones, the perfect token on index 0.
            Assert.Equal((i < 2, i == 2, i > 2, i == 0), (view.Stars.ActiveSelf, view.CurrentFrame.ActiveSelf, view.Lock.ActiveSelf, view.PerfectToken.ActiveSelf));
            // Stars are counted for the two passed levels only; for the others the count is zero
            // whatever state their star nodes are in, since the holder above them is hidden.
            Assert.Equal(i switch { 0 => 3, 1 => 1, _ => 0 }, view.Star.Count(s => s.ActiveSelf && i < 2));
        }

        Assert.Empty(Complaints(g, mark));
    }

    [Fact]
    public void The_chapter_list_keeps_its_names_and_fills_its_cards_after_the_parts_are_renamed()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        ApplicationModel.Store.SetInt(ApplicationModel.PassedLevelPrefix + "Exercise", 3);
        var chapters = ModelsPage.Instance!;
        chapters.Show();
        g.Host.Run(3);
        foreach (var part in new[] { "tagframe", "group name", "number", "number/label", "progress/progress", "progress/bar/fill" })
        {
            Assert.NotNull(chapters.groupGos[0].Find(part));
        }

        foreach (var card in chapters.groupGos)
        {
            // Seven names give eight hits because `progress` occurs twice in a card, as the group
            // and as the text inside it.
            Assert.Equal(8, Rename(card, "tagframe", "group name", "number", "label", "progress", "bar", "fill"));
        }

        var mark = g.Host.Log.Entries.Count;
        chapters.Hide();
        chapters.Show();
        g.Host.Run(3);

        for (var i = 0; i < chapters.groupGos.Count; i++)
        {
            var name = ApplicationModel.GetGroupNameById(i);
            var view = chapters.groupGos[i].GetComponent<ChapterCardView>()!;
            Assert.Equal(name, view.ChapterName.Value);
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), view.Number.Value);
            Assert.Equal(ApplicationModel.GetPassedLevelCount(name) + "/" + ApplicationModel.GetLevelsCount(name), view.Count.Value);
            // Cards on the first page carry no tag; it appears from the second page on.
            Assert.Equal(i >= ModelsPage.CardsPerPage, view.Tag.Node.ActiveSelf);
            // Integer division gives the page: cards 0 to `CardsPerPage` - 1 belong to page 0, the
            // next one starts page 1.
            Assert.Same(chapters.PageContent(i / ModelsPage.CardsPerPage), chapters.groupGos[i].Parent);
        }

        // Three passed levels over the chapter's total, compared to three decimals.
        Assert.Equal(3f / ApplicationModel.GetLevelsCount("Exercise"), chapters.groupGos[0].GetComponent<ChapterCardView>()!.Fill.FillAmount, 3);
        Assert.Empty(Complaints(g, mark));
    }

    [Fact]
    public void The_play_screen_and_its_hint_dialog_and_the_daily_calendar_work_with_their_parts_renamed()
    {
        using var g = new PlayGame(Fixtures.Standard(), home: true);
        var play = PlayPage.Instance!;
        Assert.NotNull(play.tip.Find("content/vedio btn"));
        Assert.NotNull(play.tip.Find("content/consume coin btn"));
        // Held before the renaming, because the path would find nothing afterwards.
        var coin = play.tip.Find("content/consume coin btn")!;
        var daily = DailyPage.Instance!;
        Assert.NotNull(daily.grid.Find("day0"));

        Assert.Equal(2, Rename(play.tip, "vedio btn", "consume coin btn"));
        // The calendar has 42 cells, six weeks of seven days, named `day0` to `day41`; the exact
        // count shows that none was missed.
        Assert.Equal(42, Rename(daily.grid, [.. Enumerable.Range(0, 42).Select(i => "day" + i.ToString(CultureInfo.InvariantCulture))]));
        var mark = g.Host.Log.Entries.Count;

        HomePage.Instance!.Hide();
        g.Manager.GotoLevel("Exercise", 1);
        g.Host.Run(3);
        play.ShowTip(() => { });
        g.Host.RunSeconds(1f);
        Assert.True(play.tip.ActiveSelf);

        // No coins: the coin button shows its "off" look; the video button says whether a video is ready.
        Assert.Equal(ApplicationModel.ShownCoins >= GameConstant.HintPrice, coin.Find("on")!.ActiveSelf);
        Assert.NotEqual("", ButtonLooks.Of(coin)!.On.Label.Value);
        play.CloseTip();
        g.Host.RunSeconds(1f);

        play.Hide();
        daily.Show();
        g.Host.Run(3);
        // Cells are reached by index since their names have changed. A cell whose date falls
        // outside the shown month must be hidden, and a visible one must show its day number on
        // all faces of its button.
        for (var i = 0; i < 42; i++)
        {
            var date = daily.DateOfCell(i);
            var cell = daily.grid.Children[i];
            Assert.Equal(date.Month == daily.Shown.Month, cell.ActiveSelf);
            if (cell.ActiveSelf)
            {
                Assert.All(ButtonLooks.Of(cell)!.Faces, f => Assert.Equal(date.Day.ToString(CultureInfo.InvariantCulture), f.Label.Value));
            }
        }

        Assert.Empty(Complaints(g, mark));
    }

    [Fact]
    public void No_source_file_finds_a_node_by_a_path_it_then_takes_for_granted()
    {
        // A lookup by name that is assumed to succeed (`Find("…")!`) turns a renamed child into a crash far
        // from its cause; parts are held where they are built, or a miss is written down and skipped.
        var src = Path.Combine(CatalogueTests.RepoRoot(), "src");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Build output is skipped so that generated or copied sources are not reported.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }

            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                if (FoundAndTakenForGranted().IsMatch(lines[i]))
                {
                    // Each hit is kept as relative path, line number and text, so a failing test
                    // lists the places to change.
                    found.Add(Path.GetRelativePath(src, file) + ":" + (i + 1).ToString(CultureInfo.InvariantCulture) + ": " + lines[i].Trim());
                }
            }
        }

        Assert.Empty(found);
    }

    /// <summary>
    /// Matches a quoted path followed by `!`, such as `Find("content/label")!`. A lookup through a
    /// constant, `Find(knob)!`, or one with its result checked, `Find("label")?.`, does not match.
    /// Test sources use the pattern freely, as the scan covers `src` alone.
    /// </summary>
    [GeneratedRegex("""Find\("[^"]*"\)!""")]
    private static partial Regex FoundAndTakenForGranted();
}
