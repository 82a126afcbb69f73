using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Daily;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;
using Brisvane.Localization;

namespace Brisvane.UI.Screens;

/// <summary>
/// The calendar of the daily puzzles, a month at a time: each day up to today that has a puzzle can be
/// played (a day played after its date counts as solved, not for the streak). Days solved on their date
/// are gold, days solved later teal, days missed plain; later days and days without a puzzle are dim and
/// take no click. Reached from the home screen's daily card and leads back there.
/// </summary>
public sealed class DailyPage : PageBase<DailyPage>
{
    public const float CellWidth = 130f;
    public const float CellHeight = 118f;
    public const float CellGap = 10f;

    /// <summary>The cells, 6 weeks of 7 days, "day0" to "day41", Monday first.</summary>
    public Node grid = null!;

    // The 42 day cells "day0" to "day41", as built.
    private readonly List<(Node Cell, ButtonLooks Looks)> cells = [];

    /// <summary>The month's heading.</summary>
    public Text month = null!;

    /// <summary>The streak and counts line.</summary>
    public Text figures = null!;

    public Node previous = null!;
    public Node next = null!;

    /// <summary>The first day of the month shown.</summary>
    public DateOnly Shown { get; private set; }

    /// <summary>Builds the screen under <paramref name="canvas"/>, hidden.</summary>
    public static DailyPage Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "DailyPage");
        var page = new DailyPage();
        root.AddComponent(new Image { Color = Palette.MenuPage });

        var top = ScreenKit.Band(root, "top bar", top: true, ModelsPage.PagerTop);
        top.AddComponent(new Image { Color = Palette.MenuPage });
        ScreenKit.Label(top, "title", DailyTexts.CalendarTitle, 84f, Layout.FromTop(60f, new Vector2(900f, 120f)));
        ScreenKit.Band(top, "rim", top: false, 4f).AddComponent(new Image { Color = Palette.MenuRim, RaycastTarget = false });

        var block = ScreenKit.Rect(root, "content", Layout.Centre(new Vector2(DesignSize.Width, 1300f)));
        var column = Layout.Column(top: 0f, spacing: 20f);
        var header = column.NextRow([140f, 600f, 140f], 120f, 30f);
        page.previous = ScreenKit.MakeButton(block, "previous", DailyTexts.PreviousMonth, header[0], () => page.OnMonthClick(-1), Palette.LevelsButton).Node;
        page.month = ScreenKit.Label(block, "month", "", 64f, header[1]);
        page.next = ScreenKit.MakeButton(block, "next", DailyTexts.NextMonth, header[2], () => page.OnMonthClick(1), Palette.LevelsButton).Node;
        var widths = Enumerable.Repeat(CellWidth, 7).ToArray();
        var names = column.NextRow(widths, 56f, CellGap);
        for (var d = 0; d < 7; d++)
        {
            ScreenKit.Label(block, "weekday" + d.ToString(CultureInfo.InvariantCulture), DailyTexts.WeekdayInitials[d], 38f, names[d], Palette.Caption);
        }

        page.grid = ScreenKit.Rect(block, "days", Layout.FromTop(0f, new Vector2(DesignSize.Width, 1300f)));
        for (var w = 0; w < 6; w++)
        {
            var row = column.NextRow(widths, CellHeight, CellGap, gap: w == 0 ? 14f : CellGap);
            for (var d = 0; d < 7; d++)
            {
                var index = (w * 7) + d;
                var cell = ScreenKit.MakeButtonWithLooks(page.grid, "day" + index.ToString(CultureInfo.InvariantCulture), "", row[d], () => page.OnDayClick(index), Palette.PanelFace, out var looks);
                looks.On.Fill.CornerRadius = 24f;
                page.cells.Add((cell.Node, looks));
            }
        }

        page.figures = ScreenKit.Label(block, "figures", "", 44f, column.Next(new Vector2(980f, 64f), gap: 36f), Palette.Gold);
        ScreenKit.Label(block, "hint", DailyTexts.CalendarHint, 36f, column.Next(new Vector2(980f, 150f), gap: 10f), Palette.Caption);

        var bottom = ScreenKit.Band(root, "bottom bar", top: false, ModelsPage.PagerBottom);
        bottom.AddComponent(new Image { Color = Palette.MenuPage });
        ScreenKit.Band(bottom, "rim", top: true, 4f).AddComponent(new Image { Color = Palette.MenuRim, RaycastTarget = false });
        ScreenKit.MakeIconButton(bottom, "return", DailyTexts.Back, MenuArt.IconBack, Layout.FromBottom(40f, new Vector2(300f, 110f)), () => page.OnReturnClick(), Palette.ButtonOff);
        root.AddComponent(page);
        root.SetActive(false);
        TakeInstance(page);
        return page;
    }

    /// <summary>Shows the month of today.</summary>
    public override void Show()
    {
        base.Show();
        var today = DailySession.Of(Game).Today;
        ShowMonth(new DateOnly(today.Year, today.Month, 1));
    }

    /// <summary>The date in cell <paramref name="index"/> of the month shown (cells before the 1st belong to the month before).</summary>
    public DateOnly DateOfCell(int index) => Shown.AddDays(index - DailyPool.Tier(Shown));

    /// <summary>Shows the month that starts on <paramref name="first"/>, within the pool's months up to today's.</summary>
    public void ShowMonth(DateOnly first)
    {
        var session = DailySession.Of(Game);
        var today = session.Today;
        var (earliest, latest) = Months(session);
        first = new DateOnly(first.Year, first.Month, 1);
        Shown = first < earliest ? earliest : first > latest ? latest : first;
        month.Value = DailyTexts.FormatMonth(Shown.Year, Shown.Month);
        previous.SetActive(Shown > earliest);
        next.SetActive(Shown < latest);

        var results = DailySession.Record.Results.ToDictionary(r => r.Date);
        for (var i = 0; i < 42; i++)
        {
            var date = DateOfCell(i);
            var (cell, looks) = cells[i];
            var inMonth = date.Month == Shown.Month;
            cell.SetActive(inMonth);
            if (!inMonth)
            {
                continue;
            }

            var playable = date <= today && session.Pool?.Covers(date) == true;
            var colour = results.TryGetValue(date, out var r) ? (r.OnTime ? Palette.Gold : Palette.LevelsButton)
                : date == today && playable ? Palette.Button
                : Palette.PanelFace;
            looks.On.Fill.Color = colour;
            looks.Off.Fill.Color = Palette.PageBackground;
            foreach (var face in looks.Faces)
            {
                var label = face.Label;
                label.Value = date.Day.ToString(CultureInfo.InvariantCulture);
                label.Color = !playable ? Palette.Caption : colour == Palette.Gold ? Palette.PageBackground : colour == Palette.PanelFace ? Palette.Text : Palette.ButtonText;
            }

            ScreenKit.SetLook(cell, playable);
            cell.GetComponent<Button>()!.Interactable = playable;
        }

        var stats = session.Stats();
        figures.Value = DailyTexts.Streak(stats.CurrentStreak) + "   " + Tr.F("Best: {0}   Solved: {1}   Perfect: {2}", stats.BestStreak, stats.DaysSolved, stats.Perfect);
    }

    /// <summary>The month before (-1) or after (+1).</summary>
    public void OnMonthClick(int step)
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        ShowMonth(Shown.AddMonths(step));
    }

    /// <summary>Plays the day of cell <paramref name="index"/>.</summary>
    public void OnDayClick(int index)
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (DailySession.Of(Game).Play(DateOfCell(index)))
        {
            Hide();
        }
    }

    /// <summary>Back to the home screen.</summary>
    public void OnReturnClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        HomePage.Instance?.Show();
    }

    /// <summary>
    /// Leaves the daily being played for the calendar, as the play screen's return does for a chapter's level;
    /// refused while a guided solution runs or once the level is decided.
    /// </summary>
    public void ReturnFromPlay()
    {
        // As the play screen's return: refused also while the red car slides onto the exit, the win decided.
        if (GameManager.Instance is not { } manager || !manager.CanAct(Brisvane.Gameplay.Rules.PlayAction.Leave))
        {
            return;
        }

        MusicController.PlayMusicByName(GameConstant.SoundClick);
        PlayPage.Instance?.Hide();
        manager.LogFinish(0, GameConstant.ResultInterrupt);
        manager.ReleaseGame();
        DailySession.Of(Game).Leave();
        Show();
    }

    // The first and the last month the calendar shows: the pool's first month to today's (or the pool's last).
    private static (DateOnly Earliest, DateOnly Latest) Months(DailySession session)
    {
        var start = DailyPool.Epoch;
        var end = session.Today;
        if (session.Pool is { } pool && pool.LastDate < end)
        {
            end = pool.LastDate;
        }

        if (end < start)
        {
            end = start;
        }

        return (new DateOnly(start.Year, start.Month, 1), new DateOnly(end.Year, end.Month, 1));
    }
}
