using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Daily;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Routines;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Analytics;
using Brisvane.Services.Audio;
using Brisvane.Services.Review;
using Brisvane.UI.Framework;
using Brisvane.Localization;

namespace Brisvane.UI.Screens;

/// <summary>
/// The finish screen: pops up over the board after a solved level with the stars earned, the move
/// count, the level's minimum, the best result and the "Perfect" badge, plays "Victory" or "Perfect",
/// adds the stars to the reward-box meter of 20 stars and, when the meter fills, flies the box to the
/// middle of the screen and opens the reward box. "retry" (the same level) and "next" (the next level)
/// appear once the stars are in, or on the box path once the box reward is taken.
/// </summary>
public sealed class FinishPage : PageBase<FinishPage>
{
    /// <summary>Seconds between the entrances of two stars; the meter's delay in <see cref="addProgress"/> counts on it.</summary>
    public const float StarInterval = 0.31666666f;

    /// <summary>Seconds a star takes to grow into place.</summary>
    public const float StarGrowTime = 0.35f;

    /// <summary>The animator state of the stars' entrance.</summary>
    public const string StarsState = "stars";

    /// <summary>The animator state of the box's shake.</summary>
    public const string BoxState = "shake";

    /// <summary>The retry button.</summary>
    public Node retry = null!;

    /// <summary>The next-level button.</summary>
    public Node next = null!;

    /// <summary>"Watch the solution": the solver's shortest solution replayed on the board.</summary>
    public Node watch = null!;

    /// <summary>The reward-box icon, filled from the bottom in proportion to the meter.</summary>
    public Image boxFill = null!;

    /// <summary>The meter bar, 0 to 1.</summary>
    public Slider progressSlider = null!;

    /// <summary>The meter text: the count, "/" and 20.</summary>
    public Text progressDesp = null!;

    /// <summary>The reward-box screen.</summary>
    public Node boxResultPage = null!;

    /// <summary>"Moves: " and the move count.</summary>
    public Text moves = null!;

    /// <summary>The level's minimum move count.</summary>
    public Text best = null!;

    /// <summary>A glow behind the stars; the screen does not drive it.</summary>
    public Node finishEff = null!;

    /// <summary>Holds the three stars "star0", "star1", "star2" and the animator of their entrance.</summary>
    public Node starsTr = null!;

    // "star0" to "star2" under starsTr, as built.
    private readonly Node[] stars = new Node[3];

    /// <summary>The best result of this level.</summary>
    public Text recordMoves = null!;

    /// <summary>The "Perfect" badge.</summary>
    public Node perfectToken = null!;

    /// <summary>The running count of the meter text, or null.</summary>
    public RoutineHandle? fillNumberCor;

    /// <summary>The flying box with its animator; its parent is the full-screen layer shown with it.</summary>
    public Node boxAnimation = null!;

    /// <summary>The burst of a perfect result.</summary>
    public Node perfectPs = null!;

    /// <summary>The title and "Copy result" of a daily's finish.</summary>
    public DailyFinishPanel daily = null!;

    /// <summary>Stars shown by the last <see cref="__Show"/>.</summary>
    public int ShownStars { get; private set; }

    /// <summary>The move count the last <see cref="__Show"/> counted with; a skip's (the level's minimum) is not shown.</summary>
    public int ShownMoves { get; private set; }

    /// <summary>Whether the last <see cref="__Show"/> counted as perfect.</summary>
    public bool ShownPerfect { get; private set; }

    /// <summary>Whether the last <see cref="__Show"/> was for a skipped level: "Skipped", no moves, never perfect.</summary>
    public bool ShownSkipped { get; private set; }

    /// <summary>Title of a level solved, and of one skipped.</summary>
    public const string SolvedTitle = "Level complete!";

    public const string SkippedTitle = "Level skipped";

    /// <summary>What the moves line says for a skipped level: it counts no moves.</summary>
    public const string SkippedMoves = "Skipped: no moves counted";

    private Text title = null!;

    /// <summary>The reward-box meter, stored in "curr_progress", kept within 0 to 20.</summary>
    public static int currStars
    {
        get => ApplicationModel.Store.GetInt(ApplicationModel.CurrProgressKey, 0);
        set => ApplicationModel.Store.SetInt(ApplicationModel.CurrProgressKey, Math.Clamp(value, 0, GameConstant.FinishBaseStars));
    }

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
        var panel = Dialogs.Panel(root, new Vector2(860f, 1190f));

        // Top down: the title, the stars, the badge over the stars' lower rim, the moves, the minimum and
        // the best result side by side under their captions, then the meter.
        var column = Layout.Column(top: 40f, spacing: 15f);
        page.title = ScreenKit.Label(panel, "title", SolvedTitle, 72f, column.Next(new Vector2(800f, 100f)));
        var starsSlot = column.Next(new Vector2(640f, 230f), gap: 17f);
        page.finishEff = ScreenKit.Panel(panel, "finish glow", starsSlot.Grow(60f, 20f), Palette.FinishGlow, 115f).Node;
        page.finishEff.GetComponent<Image>()!.RaycastTarget = false;
        var slots = ScreenKit.Rect(panel, "star slots", starsSlot);
        page.starsTr = ScreenKit.Rect(panel, "stars", starsSlot);
        for (var i = 0; i < 3; i++)
        {
            var name = i.ToString(CultureInfo.InvariantCulture);
            ScreenKit.Picture(slots, "slot" + name, StarArt.EmptyName, StarPlace(i));
            page.stars[i] = ScreenKit.Picture(page.starsTr, "star" + name, StarArt.EarnedName, StarPlace(i)).Node;
            page.stars[i].SetActive(false);
        }

        var stars = page.starsTr.AddComponent(new Animator());
        stars.AddState(StarsState, (node, t) => StarEntrance(node, t), (2 * StarInterval) + StarGrowTime);
        stars.Enabled = false;

        page.perfectPs = ScreenKit.Rect(panel, "perfect burst", starsSlot);
        page.perfectPs.AddComponent(new ParticleBurst { Color = Palette.Gold, BurstCount = 36, Seed = 7, StartSize = 30f, EndSize = 8f });
        page.perfectPs.SetActive(false);

        page.perfectToken = ScreenKit.Label(panel, "perfect", "PERFECT!", 64f, column.Next(new Vector2(700f, 80f), gap: -17f), Palette.Gold).Node;
        page.moves = ScreenKit.Label(panel, "moves", "", 52f, column.Next(new Vector2(700f, 70f)));
        var captions = column.NextRow([320f, 320f], 60f, 20f);
        var values = column.NextRow([320f, 320f], 60f, 20f, gap: 0f);
        ScreenKit.Label(panel, "best caption", "Minimum", 40f, captions[0], Palette.Caption);
        page.best = ScreenKit.Label(panel, "best", "", 48f, values[0]);
        ScreenKit.Label(panel, "record caption", "Your best", 40f, captions[1], Palette.Caption);
        page.recordMoves = ScreenKit.Label(panel, "record", "", 48f, values[1]);

        // The meter: the box icon filling from the bottom, the bar, and the count.
        var meter = column.NextRow([130f, 470f, 150f], 130f, 20f, gap: 35f);
        ScreenKit.Picture(panel, "box empty", RewardArt.BoxEmptyName, meter[0]);
        page.boxFill = ScreenKit.Picture(panel, "box fill", RewardArt.BoxName, meter[0]);
        page.boxFill.FillMethod = FillMethod.Vertical;
        page.boxFill.PreserveAspect = true;
        var bar = ScreenKit.Rect(panel, "progress", meter[1].Resize(new Vector2(470f, 44f)));
        bar.AddComponent(new Image { PictureName = RewardArt.TrackName, RaycastTarget = false });
        var fill = ScreenKit.Stretch(bar, "fill").AddComponent(new Image { PictureName = RewardArt.FillName, FillMethod = FillMethod.Horizontal, RaycastTarget = false });
        page.progressSlider = bar.AddComponent(new Slider { Interactable = false });
        page.progressSlider.OnValueChanged.AddListener(v => fill.FillAmount = v);

        // The bar shows the slider's value from the start: an empty meter set to 0 raises no change.
        fill.FillAmount = page.progressSlider.Value;
        page.progressDesp = ScreenKit.Label(panel, "progress text", "0/20", 46f, meter[2], Palette.Gold);

        var buttons = Layout.Row(Layout.FromBottom(55f, new Vector2(320f, 130f)), 2, 60f);
        page.retry = ScreenKit.MakeButton(panel, "retry", "Retry", buttons[0], () => page.Retry(), Palette.ButtonOff).Node;
        page.next = ScreenKit.MakeButton(panel, "next", "Next", buttons[1], () => page.Next()).Node;
        page.watch = ScreenKit.MakeButton(panel, "watch", "Watch the solution", Layout.FromBottom(215f, new Vector2(700f, 95f)), () => page.Watch(), Palette.ButtonOff).Node;
        page.daily = DailyFinishPanel.Build(panel, page.title, page.watch, page.recordMoves);

        root.AddComponent(new PopWindow { blackBg = backdrop, contentParent = panel });
        root.AddComponent(page);

        // The box flies over everything else of the screen, on a layer of its own.
        var layer = ScreenKit.Stretch(root, "box layer");
        page.boxAnimation = ScreenKit.Picture(layer, "box", RewardArt.BoxName, Layout.Centre(new Vector2(220f, 220f))).Node;
        var shake = page.boxAnimation.AddComponent(new Animator());
        shake.AddState(BoxState, BoxShake, BoxShakeTime);
        shake.Enabled = false;
        layer.SetActive(false);

        page.boxResultPage = BoxResultPage.Build(canvas).Node;
        SolutionReplay.Build(canvas);
        root.SetActive(false);

        // Built hidden, the screen is never created before its first showing: it takes the class-wide place now.
        TakeInstance(page);
        return page;
    }

    /// <summary>
    /// Opens the screen for a solved level: <paramref name="stars"/> 1 to 3, the player's
    /// <paramref name="moveCount"/>, the level's minimum <paramref name="perfect"/>, and whether a guided
    /// solution was running (which is perfect only on the tutorial level). A <paramref name="skipped"/>
    /// level is no solution: the screen says so in place of the move count, and it is never perfect.
    /// </summary>
    public void __Show(int stars, int moveCount, int perfect, bool isTutorSolving, bool skipped = false)
    {
        perfectPs.SetActive(false);
        perfectToken.SetActive(false);
        retry.SetActive(false);
        next.SetActive(false);
        watch.SetActive(false);
        boxAnimation.SetActive(false);
        boxAnimation.Parent!.SetActive(false);
        title.Value = skipped ? Tr.T(SkippedTitle) : Tr.T(SolvedTitle);
        moves.Value = skipped ? Tr.T(SkippedMoves) : Tr.F("Moves: {0}", moveCount);
        best.Value = perfect.ToString(CultureInfo.InvariantCulture);
        recordMoves.Value = GameManager.Instance?.BestMovesText() ?? ApplicationModel.GetMoveNums();
        daily.Refresh();

        progressSlider.CompleteTweens();
        boxFill.CompleteTweens();
        var meter = currStars;
        progressSlider.Value = meter / (float)GameConstant.FinishBaseStars;
        boxFill.FillAmount = meter / (float)GameConstant.FinishBaseStars;
        progressDesp.Value = Count(meter);
        HideStars();

        var isperfect = !skipped && perfect == moveCount
            && ((GameManager.Instance?.IsCustom != true && DailySession.Of(Game).Current is null && ApplicationModel.currLevel.lvid == 1 && ApplicationModel.currModelName == ApplicationModel.WelcomeGroup) || !isTutorSolving);
        ShownStars = stars;
        ShownMoves = moveCount;
        ShownPerfect = isperfect;
        ShownSkipped = skipped;
        PlayPage.Instance?.ShowButtonsOff();

        // The result is recorded before the panel opens: the bars beneath it show the new best.
        PlayPage.Instance?.ShowRecord(perfect);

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

    /// <summary>The screen has opened: the stars' entrance starts and the stars go to the meter.</summary>
    public void onShowed(int stars, bool isperfect)
    {
        starsTr.GetComponent<Animator>()!.Enabled = true;
        addProgress(stars, isperfect);
    }

    /// <summary>
    /// The badge, the sound, the earned stars, and the meter: filled by the stars once they are in, or,
    /// when it reaches 20, filled to the top and on to the reward box, keeping the stars beyond 20.
    /// </summary>
    public void addProgress(int stars, bool isperfect)
    {
        perfectToken.SetActive(isperfect);
        AddDelayed(0.22f, () => MusicController.PlayMusicByName(isperfect ? GameConstant.SoundPerfect : GameConstant.SoundVictory));
        if (isperfect)
        {
            AddDelayed(0.2f, () => perfectPs.SetActive(true));
        }

        HideStars();
        for (var i = 0; i < Math.Clamp(stars, 0, 3); i++)
        {
            Star(i).SetActive(true);
        }

        // The stars take the entrance's pose at once, not a frame later.
        StarEntrance(starsTr, starsTr.GetComponent<Animator>()!.StateTime);

        progressSlider.CompleteTweens();

        // The win's stars were owed to the meter since the win was recorded: they go on it in this write.
        ApplicationModel.TakeMeterStars();
        var delay = (stars * 0.31666666f) + 0.15f + (isperfect ? 0.81666666f : 0.33333334f);
        var total = GameConstant.FinishBaseStars;
        if (currStars + stars >= total)
        {
            fillNumberCor = StartRoutine(fillNumberTo(currStars, total, progressDesp, delay));

            // The box is won now: it is recorded owed, and the stars leave the meter, in one write, so a
            // stop anywhere from here to the box's reward keeps both. The meter still shows the count up.
            ApplicationModel.EarnRewardBox(currStars + stars - total);
            AddDelayed(delay, () =>
            {
                boxFill.FillTo(1f, 0.5f, Ease.OutSine);
                progressSlider.ValueTo(1f, 0.5f, Ease.OutSine).OnComplete(BoxSteps);
            });
            return;
        }

        StopRoutine(fillNumberCor);
        fillNumberCor = StartRoutine(fillNumberTo(currStars, currStars + stars, progressDesp, delay));
        currStars += stars;
        AddDelayed(delay, () =>
        {
            var share = currStars / (float)total;
            boxFill.FillTo(share, 0.5f, Ease.OutSine);
            progressSlider.ValueTo(share, 0.5f, Ease.OutSine).OnComplete(() =>
            {
                progressDesp.Value = Count(currStars);
                AskForRating();
            });
            retry.SetActive(true);
            AddDelayed(0.1f, ShowNext);
        });
    }

    /// <summary>
    /// Waits <paramref name="delayTime"/> seconds of frame time, then counts the text from
    /// <paramref name="currNum"/> up to <paramref name="endNumber"/> in steps of 0.1 s and wiggles it at the end.
    /// </summary>
    public IEnumerator<object?> fillNumberTo(int currNum, int endNumber, Text numberLoader, float delayTime)
    {
        var waited = 0f;
        while (waited < delayTime)
        {
            yield return null;
            waited += Game.Time.DeltaTime;
        }

        var n = currNum;
        while (true)
        {
            if (n == endNumber)
            {
                numberLoader.Value = Count(endNumber);
                var node = numberLoader.Node;
                node.KillTweens();
                node.Sequence()
                    .Append(node.LocalRotateTo(10f, 0.2f))
                    .Append(node.LocalRotateTo(-10f, 0.2f))
                    .Append(node.LocalRotateTo(0f, 0.1f));
                yield break;
            }

            numberLoader.Value = Count(n);
            n++;
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>
    /// The panel is still making its entrance: it is up, its buttons are not yet shown and no reward box
    /// has opened.
    /// </summary>
    public bool Entering =>
        Node.ActiveSelf && !next.ActiveSelf && !boxResultPage.ActiveSelf && Node.GetComponent<PopWindow>()?.isHinding != true;

    /// <summary>
    /// Brings the entrance to its end at once, as if it had been watched: the panel, the stars, the sound,
    /// the meter and its records, and then either the buttons or, when the meter filled, the reward box
    /// opening. False when there is no entrance to hurry.
    /// </summary>
    public bool HurryEntrance()
    {
        if (!Entering)
        {
            return false;
        }

        // Every wait of the entrance is a delay of this screen or a tween of one of its parts: run them
        // to their ends, callbacks included, until none is left (a callback may start the next one).
        var tweens = Game.Tweens;
        for (var round = 0; round < 32 && Entering; round++)
        {
            var done = 0;
            var nodes = new HashSet<Node>();
            foreach (var component in Node.GetComponentsInChildren<Component>(includeInactive: true))
            {
                done += tweens.Complete(component, withCallbacks: true);
                if (nodes.Add(component.Node))
                {
                    done += tweens.Complete(component.Node, withCallbacks: true);
                }
            }

            if (done == 0)
            {
                break;
            }
        }

        StopRoutine(fillNumberCor);
        fillNumberCor = null;
        if (!boxResultPage.ActiveSelf)
        {
            progressDesp.Value = Count(currStars);
        }

        progressDesp.Node.LocalRotation = 0f;
        var starsAnimator = starsTr.GetComponent<Animator>()!;
        starsAnimator.Enabled = false;
        StarEntrance(starsTr, float.MaxValue);
        return true;
    }

    protected override void Update()
    {
        // A click anywhere during the entrance brings it to its end; Enter does the same through the keys' table.
        if (Entering && Game.Pointer.Pressed)
        {
            HurryEntrance();
        }
    }

    /// <summary>"Watch the solution": hides the screen while the replay runs; the replay brings it back.</summary>
    public void Watch()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (SolutionReplay.Instance is { } replay && replay.Open())
        {
            Hide();
        }
    }

    /// <summary>True when the level in play has been solved at least once.</summary>
    public static bool SolvedOnce()
    {
        if (GameManager.Instance?.customPuzzle is { } puzzle)
        {
            return ApplicationModel.GetCustomPuzzle(puzzle.Code) is not null;
        }

        return ApplicationModel.GetPassedLevelCount(ApplicationModel.currModelName) > ApplicationModel.currLevelIndex;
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
        starsTr.GetComponent<Animator>()!.Enabled = false;
        if (Node.GetComponent<PopWindow>() is { } pop)
        {
            pop.DoPopHideAnimation();
        }
        else
        {
            Hide();
        }
    }

    /// <summary>The reward box's reward was taken: retry, then next.</summary>
    public void OnBoxRewardGet()
    {
        AddDelayed(0.1f, () =>
        {
            retry.SetActive(true);
            AddDelayed(0.1f, ShowNext);
        });
    }

    /// <summary>
    /// The player's answer to the rating dialog: rate opens the store page, feedback the support mail;
    /// both, and refuse, end the asking; postpone leaves it to the rating dialog's own limits.
    /// </summary>
    public void RatingCallBack(int action)
    {
        if (StoreReview.Of(Game) is not { } review)
        {
            return;
        }

        switch (action)
        {
            case StoreReview.Rate:
                review.OpenStorePage();
                review.NeverAskAgain();
                break;
            case StoreReview.Feedback:
                review.SendFeedback();
                review.NeverAskAgain();
                break;
            case StoreReview.Refuse:
                review.NeverAskAgain();
                break;
            default:
                break;
        }
    }

    private void ShowNext()
    {
        next.SetActive(true);
        watch.SetActive(SolvedOnce() || daily.Finish is not null);
        daily.ShowButton();
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture) + "/" + GameConstant.FinishBaseStars.ToString(CultureInfo.InvariantCulture);

    // Seconds of the box's shake after it has landed, before the reward box opens.
    private const float BoxShakeTime = 1.1f;

    // The middle star stands larger and higher than the two beside it.
    private static Slot StarPlace(int i) =>
        i == 1 ? Layout.Centre(new Vector2(230f, 230f), dy: 16f) : Layout.Centre(new Vector2(196f, 196f), (i - 1) * 215f, -8f);

    // Each star grows in with a slight overshoot, one after another.
    private static void StarEntrance(Node stars, float t)
    {
        for (var i = 0; i < 3; i++)
        {
            if (stars.Find("star" + i.ToString(CultureInfo.InvariantCulture)) is not { } star)
            {
                continue;
            }

            var share = Math.Clamp((t - (i * StarInterval)) / StarGrowTime, 0f, 1f);
            star.LocalScale = Vector3.One * (share >= 1f ? 1f : Easing.Evaluate(Ease.OutBack, share));
        }
    }

    // The box rocks from side to side, faster and wider as it is about to open, and swells a little.
    private static void BoxShake(Node box, float t)
    {
        var share = Math.Clamp(t / BoxShakeTime, 0f, 1f);
        box.LocalRotation = MathF.Sin(t * 38f) * (4f + (10f * share));
        box.LocalScale = Vector3.One * (1.25f + (0.25f * share));
    }

    private void BoxSteps()
    {
        var layer = boxAnimation.Parent!;
        var from = boxFill.Node.Position;
        layer.SetActive(true);
        boxAnimation.SetActive(true);
        boxAnimation.Position = new Vector3(from.X, from.Y, 0f);
        boxAnimation.LocalRotation = 0f;
        boxAnimation.LocalScale = Vector3.One;
        var shake = boxAnimation.GetComponent<Animator>()!;
        shake.Enabled = true;
        AddDelayed(0.05f, () => shake.Enabled = false);
        boxAnimation.MoveTo(Vector3.Zero, 0.8f, Ease.OutCubic).OnComplete(() =>
        {
            shake.Enabled = true;
            AddDelayed(BoxShakeTime, () =>
            {
                shake.Enabled = false;
                if (boxResultPage.GetComponent<PopWindow>() is { } pop)
                {
                    pop.DoPopShowAnimation();
                }
                else
                {
                    boxResultPage.SetActive(true);
                }

                boxAnimation.SetActive(false);
                layer.SetActive(false);
                AddDelayed(0.2f, () =>
                {
                    var share = currStars / (float)GameConstant.FinishBaseStars;
                    boxFill.FillTo(share, 0.5f, Ease.OutSine);
                    progressSlider.ValueTo(share, 0.5f, Ease.OutSine).OnComplete(() => progressDesp.Value = Count(currStars));
                });
                StatisticsController.Instance.LogEvent("game_reward_page_show");
            });
        });
    }

    // On the way to the next level: asks for a rating when the early levels allow it and the rating dialog's own limits do.
    private void AskForRating()
    {
        if (ApplicationModel.canShowRateUs() && StoreReview.Of(Game) is { } review && review.CanAskNow())
        {
            review.Ask(RatingCallBack);
        }
    }

    private Node Star(int i) => stars[i];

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
