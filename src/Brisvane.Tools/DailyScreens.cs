using Brisvane.Daily;
using Brisvane.Engine.Hosting;
using Brisvane.UI.Screens;

namespace Brisvane.Tools;

/// <summary>Leads a game to the daily puzzle's screens for their pictures: the home card, the calendar, a daily's finish.</summary>
public static class DailyScreens
{
    /// <summary>
    /// "home": a record of a few days so the card shows a streak; "daily": the calendar over that record;
    /// "daily-finish": today's daily recorded as won and its finish panel shown over the home screen.
    /// </summary>
    public static void Lead(Game game, string screen)
    {
        var session = DailySession.Of(game);
        var today = session.Today;
        var record = DailySession.Record;
        foreach (var back in new[] { 6, 5, 3, 2, 1 })
        {
            var day = today.AddDays(-back);
            if (session.Pool?.For(day) is { } puzzle)
            {
                var moment = new DateTimeOffset(day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
                record.Record(day, puzzle.MinSteps + back, back == 5 ? 3 : 2, back == 5, back == 2, moment);
            }
        }

        if (session.Pool?.For(today.AddDays(-4)) is { } late)
        {
            record.Record(late.Date, late.MinSteps + 9, 2, false, true, DateTimeOffset.UtcNow);
        }

        HomePage.Instance?.Refresh();
        switch (screen)
        {
            case "daily":
                HomePage.Instance?.Hide();
                DailyPage.Instance?.Show();
                break;
            case "daily-finish" when session.TodaysPuzzle() is { } puzzle:
                // No board is started: the picture is of the finish panel as a daily's finish fills it.
                session.Starter = (_, _) => { };
                session.Play(today);
                session.RecordFinish(3, false, puzzle.MinSteps + 2, false);
                HomePage.Instance?.Hide();
                FinishPage.Instance?.__Show(3, puzzle.MinSteps + 2, puzzle.MinSteps, false);
                break;
        }
    }
}
