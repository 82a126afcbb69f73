using System.Globalization;
using Brisvane.Daily;
using Brisvane.Engine.UI;
using Brisvane.Localization;

namespace Brisvane.UI.Screens;

/// <summary>The play screen's top and score bars while a daily is played: "Daily" and the date, the difficulty, the day's best.</summary>
public static class DailyPlayLabel
{
    /// <summary>The caption of the level number while a chapter's level is played.</summary>
    public const string LevelCaption = "Level";

    /// <summary>Writes the daily's labels over the level's when a daily is played, and puts the level caption back otherwise.</summary>
    public static void Apply(PlayPage page, int minimum)
    {
        var caption = page.Node.Find("top/level line/level caption")?.GetComponent<Text>();
        if (DailySession.Of(page.Game).Current is not { } daily)
        {
            if (caption is not null)
            {
                caption.Value = Tr.T(LevelCaption);
            }

            return;
        }

        page.currGroupInfo.Value = DailyTexts.Heading(daily.Date);
        if (caption is not null)
        {
            caption.Value = DailyTexts.Tier(daily.TierName);
        }

        page.currlevelInfo.Value = "";
        var result = DailySession.Record.Get(daily.Date);
        for (var i = 0; i < 3; i++)
        {
            page.stars.Find("star" + (i + 1).ToString(CultureInfo.InvariantCulture))?.SetActive(i < (result?.Stars ?? 0));
        }

        page.perfectToken.SetActive(result?.Perfect == true);
        page.oldRecord.Value = Tr.F("Best:{0}/{1}", result is null ? "--" : result.Moves.ToString(CultureInfo.InvariantCulture), minimum);
    }
}
