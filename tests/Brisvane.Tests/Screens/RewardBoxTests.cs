/*
 * Checks that the stars of a win fill a 20-star meter, that a full meter opens the reward box, and
 * what each way out of the box pays. A test sets the static FinishPage.currStars before it wins,
 * because the win adds its stars to that number. Win plays the level up to the opening of the
 * finish screen, and the test then steps the host until the state it needs appears. Payment is
 * read from ApplicationModel.DiamondCnt and from the obtain_coin event, which can come later than
 * the balance. RatingPromptTests uses Win too.
 */
using System.Numerics;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The finish screen's reward-box meter and the reward box, driven by drags and clicks.</summary>
public sealed class RewardBoxTests
{
    /// <summary>
    /// Wins "Exercise" level 2 (a one-move level with a right exit) with <paramref name="extraMoves"/>
    /// shuttles of car 2 first, and runs until the finish screen has opened (its stars' entrance has
    /// started); <paramref name="index"/> plays another level of the same kind.
    /// </summary>
    internal static void Win(PlayGame g, int extraMoves, int index = 1)
    {
        g.Play("Exercise", index);
        g.Shuttle(extraMoves);
        g.DriveRedOut();
        var stars = FinishPage.Instance!.starsTr.GetComponent<Animator>()!;
        // Callers measure the screen's timings from the frame on which this wait ends, so no
        // further frames should be run here. The assertion fails the test if the screen needs more
        // than 300 frames.
        Assert.True(g.Host.RunUntil(() => stars.Enabled, 300));
    }

    /// <summary>Records, frame by frame, each new text of the meter with the time since the screen opened.</summary>
    private static List<(string Text, double At)> Watch(PlayGame g, Func<bool> until, int maxFrames, Action? eachFrame = null)
    {
        var page = FinishPage.Instance!;
        var start = g.Host.Clock.Now;
        // The list starts with the text already on show at time 0, so seen[^1] exists on the first
        // frame and the starting text counts in the comparison.
        var seen = new List<(string, double)> { (page.progressDesp.Value, 0) };
        g.Host.RunUntil(
            () =>
            {
                // Runs before until is asked, so the caller's samples include the last frame as
                // well.
                eachFrame?.Invoke();
                if (page.progressDesp.Value != seen[^1].Item1)
                {
                    seen.Add((page.progressDesp.Value, g.Host.Clock.Now - start));
                }

                return until();
            },
            maxFrames);
        // Running into maxFrames raises no error here; the caller notices it because the expected
        // last text is missing from the list.
        return seen;
    }

    /// <summary>
    /// A win without extra moves gives three stars. 18 + 3 = 21 fills the meter and leaves 1, so
    /// the text ends at 1/20; 17 + 3 = 20 fills it exactly and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(18, 1, new[] { "18/20", "19/20", "20/20", "1/20" })]
    [InlineData(17, 0, new[] { "17/20", "18/20", "19/20", "20/20", "0/20" })]
    public void A_full_meter_counts_to_20_wiggles_flies_the_box_and_keeps_the_stars_beyond_20(int meter, int after, string[] texts)
    {
        using var g = new PlayGame(Fixtures.Standard());
        FinishPage.currStars = meter;
        Win(g, 0);
        var page = FinishPage.Instance!;
        var box = BoxResultPage.Instance!;
        Assert.Equal(3, page.ShownStars);

        var wiggle = 0f;
        var buttonsDuringBox = false;
        var flight = new List<Vector3>();
        // Both conditions are needed: the box must be open and the text must already show the
        // remainder, or the list could end at 20/20.
        var seen = Watch(g, () => box.Node.ActiveSelf && page.progressDesp.Value == after + "/20", 900, () =>
        {
            wiggle = MathF.Max(wiggle, MathF.Abs(page.progressDesp.Node.LocalRotation));
            buttonsDuringBox |= page.retry.ActiveSelf || page.next.ActiveSelf;
            if (page.boxAnimation.ActiveInHierarchy)
            {
                // Sampled only while the flying box is visible, so the first and last entries are
                // the ends of its flight.
                flight.Add(page.boxAnimation.Position);
            }
        });

        Assert.Equal(texts, seen.Select(s => s.Text));
        // The rotation is sampled once a frame and may miss its peak, so the range accepts a
        // little less than 10 and a rounding error above it.
        Assert.InRange(wiggle, 9f, 10.01f);
        Assert.Equal(after, FinishPage.currStars);

        // The box starts at the meter's icon and lands in the middle of the screen.
        Assert.True(flight.Count > 10);
        Assert.True(Vector2.Distance(new Vector2(flight[0].X, flight[0].Y), new Vector2(page.boxFill.Node.Position.X, page.boxFill.Node.Position.Y)) < 0.5f);
        Assert.True(new Vector2(flight[^1].X, flight[^1].Y).Length() < 0.01f);
        Assert.False(buttonsDuringBox);
        Assert.Contains("game_reward_page_show", g.Events.Select(e => e.Name));

        // The decline button grows in 3 s after the offer; its 80 coins bring retry, then next.
        Assert.Equal(0f, box.noThanksBtn.LocalScale.X);
        // Taken before the click, because declining is what adds the coins.
        var coins = ApplicationModel.DiamondCnt;
        // 3.6 s covers the three seconds in which the decline button grows, so the click below
        // meets a button of full size.
        g.Host.RunSeconds(3.6f);
        Assert.False(page.retry.ActiveSelf);
        g.ClickUi(box.noThanksBtn);
        Assert.False(box.Node.ActiveSelf);
        // The two short waits pin the order: 0.12 s after the click only retry is there, and at
        // 0.22 s next has joined it.
        g.Host.RunSeconds(0.12f);
        Assert.True(page.retry.ActiveSelf);
        Assert.False(page.next.ActiveSelf);
        g.Host.RunSeconds(0.1f);
        Assert.True(page.next.ActiveSelf);
        Assert.True(g.Host.RunUntil(() => g.EventsNamed("obtain_coin").Count > 0, 300));
        Assert.Equal(coins + 80, ApplicationModel.DiamondCnt);
        Assert.Equal("reward", (string)g.EventsNamed("obtain_coin")[^1]["product_type"]);
    }

    [Fact]
    public void One_star_on_an_empty_meter_rewrites_the_text_and_shows_retry_at_0_8_s_and_next_at_0_9_s()
    {
        using var g = new PlayGame(Fixtures.Standard());
        FinishPage.currStars = 0;
        // Eleven shuttles cost enough extra moves to bring the rating down to one star.
        Win(g, 11);
        var page = FinishPage.Instance!;
        Assert.Equal((1, false), (page.ShownStars, page.ShownPerfect));
        // The count is already 1 when the screen opens, while the text turns to 1/20 only about
        // 0.9 s later.
        Assert.Equal(1, FinishPage.currStars);

        var start = g.Host.Clock.Now;
        double? retryAt = null, nextAt = null, turnedAt = null;
        var wiggle = 0f;
        g.Host.RunUntil(
            () =>
            {
                var t = g.Host.Clock.Now - start;
                // The ??= keeps the first time seen: the field stays null until the button is
                // active, and after that the right side is no longer evaluated.
                retryAt ??= page.retry.ActiveSelf ? t : null;
                nextAt ??= page.next.ActiveSelf ? t : null;
                turnedAt ??= page.progressDesp.Value == "1/20" ? t : null;
                wiggle = MathF.Max(wiggle, MathF.Abs(page.progressDesp.Node.LocalRotation));
                // Going on until 1.6 s, and not just until next appears, keeps sampling the
                // rotation after the text has turned.
                return nextAt is not null && t > 1.6;
            },
            300);

        // A change is noticed only at a frame, so each time may be off by one step; the extra
        // millisecond absorbs rounding.
        var frame = g.Host.Step + 0.001;
        Assert.InRange(retryAt!.Value, 0.8 - frame, 0.8 + frame);
        Assert.InRange(nextAt!.Value, 0.9 - frame, 0.9 + frame);
        Assert.InRange(turnedAt!.Value, 0.9 - frame, 0.9 + frame);
        Assert.InRange(wiggle, 9f, 10.01f);
        Assert.False(BoxResultPage.Instance!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 160)]
    [InlineData(false, 80)]
    public void The_box_pays_160_after_a_full_video_and_80_after_one_left_early(bool watched, int paid)
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 1, video: 2));
        // 19 + 3 = 22, so this win fills the meter and the box opens.
        FinishPage.currStars = 19;
        Win(g, 0);
        var box = BoxResultPage.Instance!;
        Assert.True(g.Host.RunUntil(() => box.Node.ActiveSelf, 600));
        g.Host.RunSeconds(0.5f);
        // Read before the video button is pressed, so that the whole payment shows in the
        // difference.
        var coins = ApplicationModel.DiamondCnt;

        g.ClickUi(box.videoBtn);
        Assert.True(box.clicked);
        var panel = g.Host.Game.Components.FindFirst<RewardedVideoPanel>();
        Assert.NotNull(panel);

        // The decline button does nothing while the video plays.
        g.Host.RunSeconds(watched ? 3.5f : 0.5f);
        // The full viewing has had 3.5 s and ends by itself; the other is closed by hand after 0.5
        // s.
        if (!watched)
        {
            panel!.Close();
        }

        Assert.True(g.Host.RunUntil(() => !box.Node.ActiveSelf, 600));
        Assert.True(g.Host.RunUntil(() => g.EventsNamed("obtain_coin").Count > 0, 300));
        Assert.Equal(coins + paid, ApplicationModel.DiamondCnt);
        // The product type follows the button pressed and not the amount: a video left early pays
        // 80 and is still reported as doublereward.
        Assert.Equal("doublereward", (string)g.EventsNamed("obtain_coin")[^1]["product_type"]);
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveSelf, 60));
    }

    [Fact]
    public void A_video_that_never_reports_back_pays_the_base_reward_after_the_time_out_and_its_late_answer_pays_nothing()
    {
        using var g = new PlayGame(Fixtures.Standard(), beforeStart: game => AdKit.UseAds(game, 1, video: 2));
        FinishPage.currStars = 19;
        Win(g, 0);
        var box = BoxResultPage.Instance!;
        Assert.True(g.Host.RunUntil(() => box.Node.ActiveSelf, 600));
        var ads = KTRVADManager.Instance!;
        g.Host.RunSeconds(0.5f);
        var coins = ApplicationModel.DiamondCnt;
        g.ClickUi(box.videoBtn);

        // The module goes silent: its callback is lost, as with a video that hangs.
        var lost = ads.rewardCallBack;
        // The test holds the callback itself, to call it after the time-out has paid.
        ads.rewardCallBack = null;
        // One second beyond the time-out, which leaves room for the box to close.
        g.Host.RunSeconds(BoxResultPage.VideoTimeout + 1f);
        Assert.False(box.Node.ActiveSelf);
        Assert.True(g.Host.RunUntil(() => FinishPage.Instance!.next.ActiveSelf, 60));
        Assert.True(g.Host.RunUntil(() => g.EventsNamed("obtain_coin").Count > 0, 300));
        Assert.Equal(coins + 80, ApplicationModel.DiamondCnt);

        // Reports a fully watched video, which would be worth 160 in time. The balance must stay
        // at 80 more than before and the event must not come a second time.
        lost!(true);
        g.Host.RunSeconds(3f);
        Assert.Equal(coins + 80, ApplicationModel.DiamondCnt);
        Assert.Single(g.EventsNamed("obtain_coin"));
    }
    [Fact]
    public void A_stop_while_the_box_coins_fly_keeps_the_whole_reward()
    {
        // The game plays in the first folder; the second receives a copy of it in mid-flight,
        // which stands for what a killed program leaves on disk.
        using var dataDir = new DataDir();
        using var stopped = new DataDir();
        int expected;
        using (var g = new PlayGame(Fixtures.Standard(), dataDir))
        {
            FinishPage.currStars = 19;
            Win(g, 0);
            var box = BoxResultPage.Instance!;
            // The decline button starts at scale 0, so the wait lasts until it has grown to its
            // full size.
            Assert.True(g.Host.RunUntil(() => box.Node.ActiveSelf && box.noThanksBtn.LocalScale.X >= 1f, 600));
            expected = ApplicationModel.DiamondCnt + box.baseCount;
            g.ClickUi(box.noThanksBtn);
            // Short enough to fall between the crediting of the coins and their arrival.
            g.Host.RunSeconds(0.3f);

            // The coins are in the air, and the wallet already holds them.
            Assert.Equal((expected, box.baseCount), (ApplicationModel.DiamondCnt, ApplicationModel.CoinsInFlight));

            // The program is killed here.
            PlayGame.CopyDataFolder(dataDir, stopped);

            // The first game plays on to show the normal end: the total is unchanged and only the
            // number in flight falls to 0.
            Assert.True(g.Host.RunUntil(() => g.EventsNamed("obtain_coin").Count > 0, 300));
            Assert.Equal((expected, 0), (ApplicationModel.DiamondCnt, ApplicationModel.CoinsInFlight));
        }

        // Opened after the first game is disposed, since both use the static ApplicationModel; the
        // balance must now come from the copied folder.
        using (new PlayGame(Fixtures.Standard(), stopped, home: true))
        {
            Assert.Equal(expected, ApplicationModel.DiamondCnt);
        }
    }
}
