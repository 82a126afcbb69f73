/*
 * Wins early levels while moving a hand-set clock, and checks on which days the rating dialog
 * comes up and what each answer opens. `Game` builds the session with a recording link opener and
 * puts the clock into `StoreReview`; `WinAndAsked` wins a level and reports the dialog, and
 * `Answer` presses a button and waits for the close. An open dialog has to be answered before the
 * next win.
 */
using Brisvane.Engine.Platform;
using Brisvane.Model;
using Brisvane.Services.Review;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The rating question on the early levels of the first chapter, through the desktop's store-review stand-in.</summary>
public sealed class RatingPromptTests
{
    /// <summary>
    /// Day zero for both tests; they reach later days by adding to it, so real time plays no part.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private sealed class Clock
    {
        public DateTimeOffset Now { get; set; } = Start;
    }

    /// <summary>
    /// Builds a session whose caller must dispose the game. Its four levels mean that winning index
    /// 2 does not finish the chapter.
    /// </summary>
    private static (PlayGame Game, RecordingUrlOpener Opened, Clock Clock) Game()
    {
        var opened = new RecordingUrlOpener();
        var clock = new Clock();
        var document = Fixtures.Document([.. Enumerable.Range(0, 4).Select(_ => Fixtures.Level(Fixtures.RightExit, 6, 3))]);
        var g = new PlayGame(document, services: game => game.SetService(new Brisvane.Services.SupportContact("support@brisvane.example")), beforeStart: game => game.SetService<IUrlOpener>(opened));
        // The delegate reads `clock.Now` at each call, so moving the clock later in a test takes
        // effect without setting it again.
        StoreReview.Of(g.Host.Game)!.Now = () => clock.Now;
        return (g, opened, clock);
    }

    /// <summary>
    /// Wins "Exercise" level <paramref name="index"/> + 1 and tells whether the rating dialog came up;
    /// the meter starts empty, since a full one opens the reward box instead of asking.
    /// </summary>
    private static bool WinAndAsked(PlayGame g, int index = 2)
    {
        FinishPage.currStars = 0;
        RewardBoxTests.Win(g, 0, index);
        // The result of the wait is ignored because no dialog is a valid outcome; the dialog's own
        // state gives the answer.
        g.Host.RunUntil(() => RateDialog.Instance!.Node.ActiveSelf, 240);
        return RateDialog.Instance!.Node.ActiveSelf;
    }

    private static void Answer(PlayGame g, string button)
    {
        g.ClickUi(RateDialog.Instance!.Node.Find("content/" + button)!);
        Assert.True(g.Host.RunUntil(() => !RateDialog.Instance!.Node.ActiveSelf, 60));
    }

    [Theory]
    [InlineData("rate", "https://play.google.com/store/apps/details?id=com.brisvane.game", true)]
    [InlineData("feedback", "mailto:support@brisvane.example?subject=Feedback", true)]
    [InlineData("never", null, true)]
    [InlineData("later", null, false)]
    public void Each_answer_opens_what_it_names_and_all_but_later_end_the_asking(string button, string? opens, bool final)
    {
        var (g, opened, clock) = Game();
        using (g)
        {
            // Index 1 never asks here, and index 2 does not ask on the first day. After 1.1 days
            // the one-day wait is over and the same level asks.
            Assert.False(WinAndAsked(g, 1));
            Assert.False(WinAndAsked(g));
            clock.Now += TimeSpan.FromDays(1.1);
            Assert.True(WinAndAsked(g));
            Answer(g, button);
            if (opens is null)
            {
                Assert.Empty(opened.Opened);
            }
            else
            {
                Assert.StartsWith(opens, Assert.Single(opened.Opened), StringComparison.Ordinal);
            }

            // Three days exceed the two-day pause between questions, so silence now can come only
            // from the answer given.
            clock.Now += TimeSpan.FromDays(3);
            Assert.Equal(!final, WinAndAsked(g));
        }
    }

    [Fact]
    public void The_stand_in_asks_a_day_after_its_first_use_at_most_every_two_days_and_three_times_in_all()
    {
        var (g, _, clock) = Game();
        using (g)
        {
            var asked = new List<bool>();
            // Day 1.0 asks, a full day after first use. Day 1.5 is too soon after it, 3.0 is
            // exactly two days on and asks, 3.5 is too soon, and 5.0 asks for the third time. Days
            // 8 and 20 stay silent because all three questions are spent.
            foreach (var days in new[] { 0.0, 0.9, 1.0, 1.5, 3.0, 3.5, 5.0, 8.0, 20.0 })
            {
                clock.Now = Start + TimeSpan.FromDays(days);
                var yes = WinAndAsked(g);
                asked.Add(yes);
                if (yes)
                {
                    Answer(g, "later");
                }
            }

            Assert.Equal([false, false, true, false, true, false, true, false, false], asked);
            Assert.Equal(3, ApplicationModel.Store.GetInt(StoreReview.AsksKey));
        }
    }
}
