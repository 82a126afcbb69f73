using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;

namespace Brisvane.UI.Screens;

/// <summary>
/// The finish screen: pops up over the board after a solved level with the stars earned, the move
/// count, the level's minimum, the best result and the "Perfect" badge, plays "Victory" or "Perfect",
/// and leads on with "retry" (the same level) and "next" (the next level). The reward-box meter comes
/// with the reward box.
/// </summary>
public sealed class FinishPage : PageBase<FinishPage>
{
    /// <summary>Seconds between the entrances of two stars; the buttons' delay in <see cref="onShowed"/> counts on it.</summary>
    public const float StarInterval = 0.31666666f;

    /// <summary>Seconds a star takes to grow into place.</summary>
    public const float StarGrowTime = 0.35f;

    /// <summary>The retry button.</summary>
    public Node retry = null!;

    /// <summary>The next-level button.</summary>
    public Node next = null!;

    /// <summary>"Moves: " and the move count.</summary>
    public Text moves = null!;

    /// <summary>The level's minimum move count.</summary>
    public Text best = null!;

    /// <summary>Holds the three stars "star0", "star1", "star2".</summary>
    public Node starsTr = null!;

    /// <summary>The best result of this level.</summary>
    public Text recordMoves = null!;

    /// <summary>The "Perfect" badge.</summary>
    public Node perfectToken = null!;

    /// <summary>Stars shown by the last <see cref="__Show"/>.</summary>
    public int ShownStars { get; private set; }

    /// <summary>Moves shown by the last <see cref="__Show"/>.</summary>
    public int ShownMoves { get; private set; }

    /// <summary>Whether the last <see cref="__Show"/> counted as perfect.</summary>
    public bool ShownPerfect { get; private set; }

    /// <summary>
    /// Builds the screen under <paramref name="canvas"/>, hidden. Each star "starN" of <see cref="starsTr"/>
    /// is a gold star picture (<see cref="StarArt.EarnedName"/>); behind each lies an empty one
    /// (<see cref="StarArt.EmptyName"/>) in "star slots", so a star not earned shows as an empty place.
    /// </summary>
    public static FinishPage Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "FinishPage");
        var page = new FinishPage();
        var backdrop = root.AddComponent(new Image { Color = Palette.Backdrop });

        // Opaque, so the board does not show through the panel; the lighter rim keeps it apart from the dimmed board.
        var panelSlot = Layout.Centre(new Vector2(860f, 980f));
        var panel = ScreenKit.Panel(root, "content", panelSlot, Palette.PanelRim, 44f).Node;
        var face = ScreenKit.Panel(panel, "face", Layout.Centre(panelSlot.Grow(-8f, -8f).Size), Palette.PanelFace, 40f);
        face.RaycastTarget = false;

        // Top down: the title, the stars, the badge over the stars' lower rim, the moves, then the
        // minimum and the best result side by side under their captions.
        var column = Layout.Column(top: 40f, spacing: 15f);
        ScreenKit.Label(panel, "title", "Level complete!", 72f, column.Next(new Vector2(800f, 100f)));
        var starsSlot = column.Next(new Vector2(640f, 230f), gap: 17f);
        var slots = ScreenKit.Rect(panel, "star slots", starsSlot);
        page.starsTr = ScreenKit.Rect(panel, "stars", starsSlot);
        for (var i = 0; i < 3; i++)
        {
            var name = i.ToString(CultureInfo.InvariantCulture);
            ScreenKit.Picture(slots, "slot" + name, StarArt.EmptyName, StarPlace(i));
            ScreenKit.Picture(page.starsTr, "star" + name, StarArt.EarnedName, StarPlace(i)).Node.SetActive(false);
        }

        page.perfectToken = ScreenKit.Label(panel, "perfect", "PERFECT!", 64f, column.Next(new Vector2(700f, 80f), gap: -17f), Palette.Gold).Node;
        page.moves = ScreenKit.Label(panel, "moves", "", 52f, column.Next(new Vector2(700f, 70f)));
        var captions = column.NextRow([320f, 320f], 60f, 20f);
        var values = column.NextRow([320f, 320f], 60f, 20f, gap: 0f);
        ScreenKit.Label(panel, "best caption", "Minimum", 40f, captions[0], Palette.Caption);
        page.best = ScreenKit.Label(panel, "best", "", 48f, values[0]);
        ScreenKit.Label(panel, "record caption", "Your best", 40f, captions[1], Palette.Caption);
        page.recordMoves = ScreenKit.Label(panel, "record", "", 48f, values[1]);

        var buttons = Layout.Row(Layout.FromBottom(55f, new Vector2(320f, 130f)), 2, 60f);
        page.retry = ScreenKit.MakeButton(panel, "retry", "Retry", buttons[0], () => page.Retry(), Palette.ButtonOff).Node;
        page.next = ScreenKit.MakeButton(panel, "next", "Next", buttons[1], () => page.Next()).Node;

        var pop = root.AddComponent(new PopWindow { blackBg = backdrop, contentParent = panel });
        _ = pop;
        root.AddComponent(page);
        root.SetActive(false);

        // Built hidden, the screen is never created before its first showing: it takes the class-wide place now.
        TakeInstance(page);
        return page;
    }

    /// <summary>
    /// Opens the screen for a solved level: <paramref name="stars"/> 1 to 3, the player's
    /// <paramref name="moveCount"/>, the level's minimum <paramref name="perfect"/>, and whether a guided
    /// solution was running (which is perfect only on the tutorial level).
    /// </summary>
    public void __Show(int stars, int moveCount, int perfect, bool isTutorSolving)
    {
        retry.SetActive(false);
        next.SetActive(false);
        perfectToken.SetActive(false);
        moves.Value = "Moves: " + moveCount.ToString(CultureInfo.InvariantCulture);
        best.Value = perfect.ToString(CultureInfo.InvariantCulture);
        recordMoves.Value = GameManager.Instance?.BestMovesText() ?? ApplicationModel.GetMoveNums();
        var isperfect = perfect == moveCount
            && ((GameManager.Instance?.IsCustom != true && ApplicationModel.currLevel.lvid == 1 && ApplicationModel.currModelName == ApplicationModel.WelcomeGroup) || !isTutorSolving);
        ShownStars = stars;
        ShownMoves = moveCount;
        ShownPerfect = isperfect;
        HideStars();
        PlayPage.Instance?.ShowButtonsOff();

        if (Node.GetComponent<PopWindow>() is { } pop)
        {
            pop.DoPopShowAnimation(() => onShowed(stars, isperfect));
        }
        else
        {
            Node.SetActive(true);
            onShowed(stars, isperfect);
        }
    }

    /// <summary>The screen has opened: the badge, the sound, the earned stars one after another, then the buttons.</summary>
    public void onShowed(int stars, bool isperfect)
    {
        perfectToken.SetActive(isperfect);
        HideStars();
        for (var i = 0; i < Math.Clamp(stars, 0, 3); i++)
        {
            var star = Star(i);
            star.LocalScale = Vector3.Zero;
            star.SetActive(true);
            star.Sequence().AppendInterval(i * StarInterval).Append(star.ScaleTo(1f, StarGrowTime, Ease.OutBack)).SetUpdate(false);
        }

        AddDelayed(0.22f, () => MusicController.PlayMusicByName(isperfect ? GameConstant.SoundPerfect : GameConstant.SoundVictory));
        var delay = (stars * 0.31666666f) + 0.15f + (isperfect ? 0.81666666f : 0.33333334f);
        AddDelayed(delay, () =>
        {
            retry.SetActive(true);
            AddDelayed(0.1f, () => next.SetActive(true));
        });
    }

    /// <summary>"retry": the same level again.</summary>
    public void Retry()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        _Hide();
        GameManager.Instance?.InitGame();
    }

    /// <summary>"next": the next level, or the level list of the next chapter.</summary>
    public void Next()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        _Hide();
        GameManager.Instance?.OnNextClick();
    }

    /// <summary>Closes the screen.</summary>
    public void _Hide()
    {
        CancelDelayed();
        for (var i = 0; i < 3; i++)
        {
            Star(i).KillTweens(complete: true);
        }

        if (Node.GetComponent<PopWindow>() is { } pop)
        {
            pop.DoPopHideAnimation();
        }
        else
        {
            Hide();
        }
    }

    // The middle star stands larger and higher than the two beside it.
    private static Slot StarPlace(int i) =>
        i == 1 ? Layout.Centre(new Vector2(230f, 230f), dy: 16f) : Layout.Centre(new Vector2(196f, 196f), (i - 1) * 215f, -8f);

    private Node Star(int i) => starsTr.Find("star" + i.ToString(CultureInfo.InvariantCulture))!;

    private void HideStars()
    {
        for (var i = 0; i < 3; i++)
        {
            var star = Star(i);
            star.KillTweens();
            star.LocalScale = Vector3.One;
            star.SetActive(false);
        }
    }
}
