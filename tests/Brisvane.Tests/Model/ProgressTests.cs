/*
 * Checks how ApplicationModel keeps progress, settings and coins in its store and moves between
 * levels. Each test opens its own ModelScope before the first model call and disposes it at the
 * end, because the model and MessageCenter are reached through static members. The tests either
 * act through the model and read the raw store keys, or seed a key and ask the model, so the key
 * names themselves are part of what is checked.
 */
using Brisvane.Model;
using Brisvane.Tests.Gameplay;

namespace Brisvane.Tests.Model;

public sealed class ProgressTests
{
    [Fact]
    public void A_fresh_store_reads_the_defaults()
    {
        using var scope = new ModelScope(Fixtures.Standard());

        Assert.True(ApplicationModel.music);
        Assert.False(ApplicationModel.vibrate);
        Assert.Equal(3, ApplicationModel.HintCount);
        Assert.Equal(0, ApplicationModel.DiamondCnt);
        Assert.Equal("Exercise", ApplicationModel.currModelName);
        Assert.Equal(0, ApplicationModel.currLevelIndex);
        // With nothing recorded the display text is "--", while the numeric record is
        // int.MaxValue, so that a first real count compares as lower.
        Assert.Equal("--", ApplicationModel.GetMoveNums());
        Assert.Equal(int.MaxValue, ApplicationModel.GetCurrLvMoveRecord());
        Assert.Equal(0, ApplicationModel.GetPerfectCount("Exercise"));
    }

    [Fact]
    public void Finishing_a_level_keeps_only_improving_records()
    {
        using var scope = new ModelScope(Fixtures.Standard());
        ApplicationModel.gotoGroupLevel("Exercise", 2);
        var store = ApplicationModel.Store;
        // The seed of 5 lies beyond the level being finished (index 2), so the finish below must
        // leave the passed count at 5 instead of lowering it.
        store.SetInt("passedLevel_Exercise", 5);

        ApplicationModel.OnFinishLevel(3, true, 12);
        Assert.Equal(5, ApplicationModel.GetPassedLevelCount("Exercise"));
        Assert.Equal(3, ApplicationModel.GetStarNum("Exercise", 2));
        Assert.True(ApplicationModel.IsPerfect("Exercise", 2));
        Assert.Equal("12", ApplicationModel.GetMoveNums());

        // Worse in stars, perfection and moves: the stored 3 stars, "True" and 12 moves have to
        // survive 2 stars, false and 14.
        ApplicationModel.OnFinishLevel(2, false, 14);
        Assert.Equal(3, ApplicationModel.GetStarNum("Exercise", 2));
        Assert.Equal("True", store.GetString("passed_perfect_Exercise2"));
        Assert.Equal(12, store.GetInt("passed_moves_Exercise2"));

        // Records are judged one by one: 9 moves beat 12 and replace them, while the non-perfect
        // finish leaves the earlier perfect mark, and so the count of 1, untouched.
        ApplicationModel.OnFinishLevel(1, false, 9);
        Assert.Equal(9, store.GetInt("passed_moves_Exercise2"));
        Assert.Equal(1, ApplicationModel.GetPerfectCount("Exercise"));

        // A first non-perfect finish writes "False" explicitly, and the passed count rises to the lvid.
        ApplicationModel.gotoGroupLevel("Filler 3", 0);
        ApplicationModel.OnFinishLevel(1, false, 30);
        // The key is the group "Filler 3" followed directly by index 0, not a group 30. The
        // default "absent" tells a missing key from a stored "False".
        Assert.Equal("False", store.GetString("passed_perfect_Filler 30", "absent"));
        Assert.Equal(1, ApplicationModel.GetPassedLevelCount("Filler 3"));
    }

    [Fact]
    public void Per_level_keys_keep_the_group_name_as_it_stands()
    {
        var doc = Fixtures.Document([Fixtures.Level(Fixtures.RightExit, 6, 3)], ("Regular Rotate", [Fixtures.Level(Fixtures.RightExit, 6, 3)]));
        using var scope = new ModelScope(doc);
        ApplicationModel.gotoGroupLevel("Regular Rotate", 0);

        ApplicationModel.OnFinishLevel(2, false, 7);
        // The move record has a key of its own, apart from the passed_moves_ key that finishing a
        // level writes.
        ApplicationModel.SaveLvMoveRecord(7);

        Assert.Equal(2, ApplicationModel.Store.GetInt("passed_star_Regular Rotate0"));
        Assert.Equal(7, ApplicationModel.Store.GetInt("move_record_Regular Rotate0"));
        Assert.Equal(1, ApplicationModel.Store.GetInt("passedLevel_Regular Rotate"));
    }

    [Fact]
    public void Coin_writes_are_announced()
    {
        using var scope = new ModelScope(Fixtures.Standard());
        var seen = new List<int>();
        void Seen(int n) => seen.Add(n);
        MessageCenter.OnDiamondCntChange += Seen;
        try
        {
            ApplicationModel.DiamondCnt = 80;
            // The compound assignment reads 80 and writes 50, so one announcement follows,
            // carrying the new total and not the change.
            ApplicationModel.DiamondCnt -= 30;
        }
        finally
        {
            MessageCenter.OnDiamondCntChange -= Seen;
        }

        Assert.Equal([80, 50], seen);
        Assert.Equal(50, ApplicationModel.Store.GetInt("game_coin"));
    }

    [Fact]
    public async Task Coin_listeners_run_in_order_and_belong_to_their_own_game()
    {
        using var scope = new ModelScope(Fixtures.Standard());
        var seen = new List<string>();
        void First(int n) => seen.Add("first " + n);
        void Second(int n) => seen.Add("second " + n);
        // Nobody listens yet: the call has to pass without throwing, and 5 must be missing from
        // the list at the end.
        MessageCenter.sendMsgDiamondCntChange(5);
        MessageCenter.OnDiamondCntChange += First;
        MessageCenter.OnDiamondCntChange += Second;

        // A game set up in another flow has listeners of its own and never calls these.
        await Task.Run(() =>
        {
            using var host = new Brisvane.Engine.Hosting.HeadlessHost();
            // The current game set here stays within this task's flow, so 99 reaches neither
            // handler, and the 7 sent after the await still goes to the outer game's listeners.
            Brisvane.State.GameContext.Current = host.Game;
            MessageCenter.sendMsgDiamondCntChange(99);
        });

        MessageCenter.sendMsgDiamondCntChange(7);
        MessageCenter.OnDiamondCntChange -= First;
        // A coin write sends the same message as the direct call, and with First removed it
        // reaches Second alone.
        ApplicationModel.DiamondCnt = 9;
        MessageCenter.OnDiamondCntChange -= Second;
        MessageCenter.sendMsgDiamondCntChange(11);

        Assert.Equal(["first 7", "second 7", "second 9"], seen);
    }

    [Fact]
    public void Moving_on_crosses_chapter_borders_and_raises_the_completion_flag_once()
    {
        using var scope = new ModelScope(Fixtures.Standard());
        var last = ApplicationModel.GetLevelsCount("Exercise") - 1;
        // One before the last, so the first step stays in the chapter and returns true, and the
        // second crosses the border and returns false.
        ApplicationModel.gotoGroupLevel("Exercise", last - 1);

        Assert.True(ApplicationModel.OnNextLevel(out _, out _));
        Assert.Equal(last, ApplicationModel.currLevelIndex);
        Assert.Same(ApplicationModel.Groups["Exercise"][last], ApplicationModel.currLevel);

        Assert.False(ApplicationModel.OnNextLevel(out var next, out var unlocked));
        Assert.Equal("Filler 1", next);
        Assert.True(unlocked);
        Assert.Equal("Filler 1", ApplicationModel.currModelName);
        Assert.Equal(0, ApplicationModel.currLevelIndex);
        Assert.Equal("[0]", ApplicationModel.Store.GetString("level_complete_groups"));

        // Crossing the same border again still returns false, but group 0 is already in the stored
        // list, so the completion flag stays down.
        ApplicationModel.gotoGroupLevel("Exercise", last);
        Assert.False(ApplicationModel.OnNextLevel(out _, out var again));
        Assert.False(again);

        // The last chapter leads nowhere: group 0 is named and the position stays.
        ApplicationModel.gotoGroupLevel("Filler 20", 0);
        Assert.False(ApplicationModel.OnNextLevel(out var none, out var flag));
        Assert.Equal("Exercise", none);
        Assert.False(flag);
        Assert.Equal("Filler 20", ApplicationModel.currModelName);
    }

    [Fact]
    public void Going_to_a_level_outside_its_chapter_logs_and_keeps_the_current_level()
    {
        using var scope = new ModelScope(Fixtures.Standard());
        ApplicationModel.gotoGroupLevel("Exercise", 2);

        ApplicationModel.gotoGroupLevel("Exercise", 99);
        ApplicationModel.gotoGroupLevel("Nope", 0);

        Assert.Equal(1, scope.Errors("the Exercise 99 dose not exist in gruops!"));
        Assert.Equal(2, ApplicationModel.currLevelIndex);
        Assert.Same(ApplicationModel.Groups["Exercise"][2], ApplicationModel.currLevel);
    }

    [Fact]
    public void Levels_open_one_after_the_other_and_the_continue_position_follows()
    {
        using var scope = new ModelScope(Fixtures.Standard());
        ApplicationModel.currHighestGroup(out var group, out var index);
        Assert.Equal(("Exercise", 0), (group, index));
        Assert.True(ApplicationModel.canEnterLevel("Exercise", 0, out _, out _));
        // Nothing is passed, so index 1 is closed, and -1 has no chapter before the first to lead
        // to.
        Assert.False(ApplicationModel.canEnterLevel("Exercise", 1, out _, out _));
        Assert.False(ApplicationModel.canEnterLevel("Exercise", -1, out _, out _));

        // The passed count equals the index of the next open level: with 4 passed, index 4 opens,
        // 5 stays shut and the continue position is 4.
        ApplicationModel.Store.SetInt("passedLevel_Exercise", 4);
        Assert.True(ApplicationModel.canEnterLevel("Exercise", 4, out _, out _));
        Assert.False(ApplicationModel.canEnterLevel("Exercise", 5, out _, out _));
        ApplicationModel.currHighestGroup(out group, out index);
        Assert.Equal(("Exercise", 4), (group, index));

        // An index just outside a chapter stands for its neighbour: -1 leads back to Filler 2, and
        // 7, one past the seven levels of Exercise, leads to the start of Filler 1. The second
        // step is allowed although only 4 levels of Exercise are passed.
        Assert.True(ApplicationModel.canEnterLevel("Filler 3", -1, out var previousGroup, out var previousLevel));
        Assert.Equal(("Filler 2", 0), (previousGroup, previousLevel));
        Assert.True(ApplicationModel.canEnterLevel("Exercise", 7, out var nextGroup, out var nextLevel));
        Assert.Equal(("Filler 1", 0), (nextGroup, nextLevel));
        // No chapter follows the last one, so the same step past the end is refused there.
        Assert.False(ApplicationModel.canEnterLevel("Filler 20", 1, out _, out _));
        Assert.False(ApplicationModel.canEnterLevel("Nope", 0, out _, out _));

        // All seven levels are passed, so the continue position moves to the next chapter.
        ApplicationModel.Store.SetInt("passedLevel_Exercise", 7);
        ApplicationModel.currHighestGroup(out group, out index);
        Assert.Equal(("Filler 1", 0), (group, index));
    }

    [Fact]
    public void The_rating_prompt_is_offered_from_the_third_level_of_the_first_chapter()
    {
        using var scope = new ModelScope(Fixtures.Standard());
        ApplicationModel.gotoGroupLevel("Exercise", 1);
        Assert.False(ApplicationModel.canShowRateUs());
        // Indexes count from zero, so the third level is index 2.
        ApplicationModel.gotoGroupLevel("Exercise", 2);
        Assert.True(ApplicationModel.canShowRateUs());
        ApplicationModel.gotoGroupLevel("Filler 1", 0);
        Assert.False(ApplicationModel.canShowRateUs());
    }
}
