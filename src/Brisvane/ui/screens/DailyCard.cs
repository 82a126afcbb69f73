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
/// The daily puzzle's card on the home screen: today's UTC date and difficulty, whether today's puzzle is
/// solved, the current streak, and the play and calendar buttons. Refreshed at every showing of the home screen.
/// </summary>
public sealed class DailyCard : Component
{
    /// <summary>Size of the card in design pixels.</summary>
    public static readonly Vector2 Size = new(900f, 230f);

    /// <summary>Today's date and difficulty.</summary>
    public Text date = null!;

    /// <summary>Solved or not, and the streak.</summary>
    public Text status = null!;

    /// <summary>The play button.</summary>
    public Node play = null!;

    // The calendar button.
    private Node calendar = null!;

    // The text size the buttons were last placed for.
    private int arranged = -1;

    // The size of the card's date line.
    private const float DailyFont = 50f;

    /// <summary>Builds the card in <paramref name="slot"/> of <paramref name="parent"/>.</summary>
    public static DailyCard Build(Node parent, Slot slot)
    {
        var card = new DailyCard();
        var node = ScreenKit.Panel(parent, "daily", slot, Palette.Panel, 40f).Node;
        var caption = ScreenKit.Label(node, "caption", DailyTexts.DailyPuzzle, 38f, Layout.FromLeft(40f, new Vector2(440f, 50f), dy: 66f), Palette.Caption);
        caption.Alignment = TextAlign.Left;
        card.date = ScreenKit.Label(node, "date", "", 50f, Layout.FromLeft(40f, new Vector2(460f, 64f), dy: 6f));
        card.date.Alignment = TextAlign.Left;
        card.status = ScreenKit.Label(node, "status", "", 34f, Layout.FromLeft(40f, new Vector2(600f, 50f), dy: -62f), Palette.Gold);
        card.status.Alignment = TextAlign.Left;
        card.play = ScreenKit.MakeIconButton(node, "play daily", DailyTexts.Play, MenuArt.IconPlay, Layout.FromRight(30f, new Vector2(220f, 96f), dy: 52f), () => card.OnPlayClick()).Node;
        card.calendar = ScreenKit.MakeButton(node, "calendar", DailyTexts.Calendar, Layout.FromRight(30f, new Vector2(220f, 80f), dy: -58f), () => card.OnCalendarClick(), Palette.LevelsButton).Node;
        node.AddComponent(card);
        return card;
    }

    /// <summary>
    /// Larger text: the buttons leave the column beside the lines for a row of their own under them, where
    /// their labels have room; the card grows to hold it (<see cref="TextRelayout"/>).
    /// </summary>
    protected override void Update()
    {
        var scale = Game.GetService<TextScale>();
        var version = scale?.Version ?? 0;
        if (version == arranged)
        {
            return;
        }

        arranged = version;
        var below = (scale?.Growth(DailyFont) ?? 1f) > 1.15f;
        Layout.Place(play, below ? Layout.FromLeft(40f, new Vector2(320f, 96f), dy: -178f) : Layout.FromRight(30f, new Vector2(220f, 96f), dy: 52f));
        Layout.Place(calendar, below ? Layout.FromLeft(390f, new Vector2(320f, 96f), dy: -178f) : Layout.FromRight(30f, new Vector2(220f, 80f), dy: -58f));
    }

    /// <summary>Reads today's puzzle and the record into the card.</summary>
    public void Refresh()
    {
        var session = DailySession.Of(Game);
        if (session.Pool is null)
        {
            date.Value = DailyTexts.NoPool;
            status.Value = "";
            play.SetActive(false);
            return;
        }

        var today = session.Today;
        var puzzle = session.TodaysPuzzle();
        play.SetActive(puzzle is not null);
        date.Value = puzzle is null ? DailyTexts.NoPuzzle : puzzle.DateText + "  " + DailyTexts.Tier(puzzle.TierName);
        var solved = puzzle is not null && DailySession.Record.Get(today) is not null;
        status.Value = (solved ? DailyTexts.Solved : DailyTexts.NotSolved) + "  \u00b7  " + DailyTexts.Streak(session.Stats().CurrentStreak);

        // A solved day can be played again: the button stays, in its quieter look.
        ScreenKit.SetLook(play, !solved);
    }

    /// <summary>Plays today's puzzle.</summary>
    public void OnPlayClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        var session = DailySession.Of(Game);
        if (session.Play(session.Today))
        {
            HomePage.Instance?.Hide();
        }
    }

    /// <summary>Opens the calendar of past days.</summary>
    public void OnCalendarClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        HomePage.Instance?.Hide();
        DailyPage.Instance?.Show();
    }
}
