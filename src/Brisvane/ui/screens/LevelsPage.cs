using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Routines;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;
using Brisvane.Localization;

namespace Brisvane.UI.Screens;

/// <summary>
/// The level list of one chapter: the chapter's name, its stars and perfect levels, and its levels as
/// numbered buttons, sixteen to a page on pages that the player swipes (or turns with the arrows).
/// A button shows a passed level with its stars and perfect token, the next level to play with a
/// frame, and a locked level with a lock. After the chapter before it was completed, the screen opens
/// with a pop-up that pays that chapter's reward, once or doubled after a rewarded video; a reward
/// that was owed when the program stopped is paid on the next showing. In a landscape window
/// (<see cref="Layout.IsLandscape"/>) a page shows its sixteen levels in two rows of eight, drawn larger
/// as the width allows; the screen is laid out again whenever the window changes shape.
/// </summary>
public sealed class LevelsPage : PageBase<LevelsPage>
{
    /// <summary>Level buttons on one page.</summary>
    public const int PageSize = 16;

    /// <summary>Height of the pager's content.</summary>
    public const float ContentHeight = 1280f;

    /// <summary>Seconds the box shakes before the reward shows.</summary>
    public const float BoxTime = 1.5f;

    /// <summary>Level buttons side by side on a page in portrait and in landscape.</summary>
    public const int PortraitColumns = 4;

    public const int LandscapeColumns = 8;

    /// <summary>The largest scale of a landscape page's buttons.</summary>
    public const float MaxLandscapeScale = 1.4f;

    private const float ButtonSize = 210f;
    private const float ButtonGapX = 40f;
    private const float ButtonGapY = 70f;

    /// <summary>The chapter name.</summary>
    public Text headTitle = null!;

    /// <summary>The pager of the level pages.</summary>
    public ScrollRect scroll = null!;

    /// <summary>Stars of the chapter, as gathered/possible.</summary>
    public Text currStarsInfo = null!;

    /// <summary>Perfect levels of the chapter, as perfect/levels.</summary>
    public Text currPerfectInfo = null!;

    /// <summary>The chapter shown.</summary>
    public string currGroupName = "";

    /// <summary>The refresh in progress, or null.</summary>
    public RoutineHandle? refreshCor;

    /// <summary>Show the chapter reward pop-up on this showing.</summary>
    public bool isUnlockedNewGroup;

    /// <summary>The page indicator, as page/pages.</summary>
    public Text pagesInfo = null!;

    /// <summary>The level buttons made so far.</summary>
    public List<Node> btns = [];

    /// <summary>The level pages made so far.</summary>
    public List<Node> pages = [];

    /// <summary>The chapter reward pop-up.</summary>
    public Node unlockNewChapterTip = null!;

    // The reward pop-up's parts, and the "grid" of each page in the order of the pages.
    private ChapterRewardTipView rewardTip = null!;
    private readonly List<Node> grids = [];

    /// <summary>Number of pages of the chapter shown.</summary>
    public int currPagesCount;

    // The chapter whose reward the open pop-up pays.
    private int rewardChapter = -1;

    /// <summary>Seconds the line about a locked level stays.</summary>
    public const float LockedMessageTime = 3f;

    /// <summary>The alpha of a page button with no page that way.</summary>
    public const float DimmedAlpha = 0.35f;

    /// <summary>The page buttons.</summary>
    public Node previousPage = null!;

    public Node nextPage = null!;

    /// <summary>The line that says why a tapped level is locked.</summary>
    public Text lockedMessage = null!;

    private Delay? lockedHide;

    // The canvas size the pages were last laid out for.
    private Vector2 arrangedFor = new(-1f, -1f);

    /// <summary>Whether the pages show their buttons in two long rows (a landscape window).</summary>
    public bool Landscape { get; private set; }

    /// <summary>Buttons side by side on a page.</summary>
    public int Columns => Landscape ? LandscapeColumns : PortraitColumns;

    /// <summary>Builds the screen under <paramref name="canvas"/>, hidden.</summary>
    public static LevelsPage Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "LevelsPage");
        var page = new LevelsPage();
        root.AddComponent(new Image { Color = Palette.PageBackground });

        // The return button on the left of the top line and the coin counter on its right, where the
        // chapter reward's coins land; the chapter's name on its own line below them.
        var column = Layout.Column(top: 55f, spacing: 15f);
        var head = column.NextRow([150f, 780f], 120f, 0f);
        IconButton(root, "return", ButtonIconArt.Return, new Slot(Anchors.TopLeft, new Vector2(28f + 75f, head[0].Position.Y), head[0].Size), () => page.OnReturnClick());
        CoinsController.AddTo(CoinBar.Build(root));
        page.headTitle = ScreenKit.Label(root, "title", "", 80f, column.Next(new Vector2(960f, 110f)));
        var info = column.NextRow([80f, 220f, 80f, 220f], 80f, 12f, gap: 5f);
        ScreenKit.Picture(root, "stars icon", StarArt.EarnedName, info[0]);
        page.currStarsInfo = ScreenKit.Label(root, "stars", "", 50f, info[1]);
        page.currStarsInfo.Alignment = TextAlign.Left;
        ScreenKit.Picture(root, "perfect icon", RewardArt.TokenName, info[2].Grow(-16f, -16f));
        page.currPerfectInfo = ScreenKit.Label(root, "perfect", "", 50f, info[3]);
        page.currPerfectInfo.Alignment = TextAlign.Left;

        var view = ScreenKit.Rect(root, "scroll", column.Next(new Vector2(DesignSize.Width, ContentHeight), gap: 10f));
        view.AddComponent(new Image { Color = Color.Clear });

        // The pager spans the whole width of the window, so a page's neighbours wait outside the window.
        var viewRect = view.GetComponent<RectTransform>()!;
        var line = viewRect.AnchoredPosition.Y;
        viewRect.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f), keepPlace: false);
        viewRect.SizeDelta = new Vector2(0f, ContentHeight);
        viewRect.AnchoredPosition = new Vector2(0f, line);
        var content = ScreenKit.Rect(view, "content", new Slot(Anchors.TopLeft, Vector2.Zero, new Vector2(DesignSize.Width, ContentHeight)));
        var contentRect = content.GetComponent<RectTransform>()!;
        contentRect.Pivot = new Vector2(0f, 1f);
        contentRect.AnchoredPosition = Vector2.Zero;
        page.scroll = view.AddComponent(new ScrollRect { Content = contentRect, HorizontalPaging = true, Vertical = false });

        var turn = column.NextRow([130f, 260f, 130f], 100f, 30f, gap: 10f);
        page.previousPage = IconButton(root, "previous page", ButtonIconArt.Previous, turn[0], () => page.TurnPage(-1));
        page.pagesInfo = ScreenKit.Label(root, "pages", "1/1", 50f, turn[1], Palette.Caption);
        page.nextPage = IconButton(root, "next page", ButtonIconArt.Next, turn[2], () => page.TurnPage(1));

        // Why a locked level does not open, for a moment after it is tapped.
        page.lockedMessage = ScreenKit.Label(root, "locked message", "", 40f, column.Next(new Vector2(1000f, 60f), gap: 12f), Palette.Gold);
        page.lockedMessage.Node.SetActive(false);

        page.rewardTip = BuildRewardTip(root);
        page.unlockNewChapterTip = page.rewardTip.Node;
        root.SetActive(false);
        root.AddComponent(page);

        // Built hidden, the screen is never created before its first showing: it takes the class-wide place now.
        TakeInstance(page);
        return page;
    }

    /// <summary>Sets the chapter to show.</summary>
    public void SetData(string groupName) => currGroupName = groupName;

    /// <summary>Shows the screen, then stores the flag of a chapter just completed.</summary>
    public void Show(bool isUnlockedNewGroup)
    {
        Show();
        this.isUnlockedNewGroup = isUnlockedNewGroup;
    }

    /// <summary>
    /// Offers at a start what the reward ledger owes from an earlier run (<see cref="OwedRewards"/>): a
    /// watched video's coins and hints are paid, a reward box owed opens over what is shown (false), or
    /// else the level list of the chapter after the first one whose reward is owed opens and pays it
    /// (true); false, showing nothing, when nothing is owed.
    /// </summary>
    public static bool ShowOwedReward()
    {
        ApplicationModel.SettleOwedMeterStars();
        OwedRewards.PayVideoReward();
        return BoxResultPage.Instance?.OfferOwed() != true && ShowOwedChapterReward();
    }

    /// <summary>
    /// Opens the level list of the chapter after the first one whose reward is owed, which pays it;
    /// false, showing nothing, when no reward is owed.
    /// </summary>
    public static bool ShowOwedChapterReward()
    {
        var owed = ApplicationModel.FirstOwedChapterReward();
        if (owed < 0 || Instance is not { } page || ApplicationModel.GetGroupNameById(owed + 1) is not { Length: > 0 } following)
        {
            return false;
        }

        PlayPage.Instance?.Hide();
        page.SetData(following);
        page.Show(isUnlockedNewGroup: true);
        return true;
    }

    /// <summary>Prepares one level button: passed (stars, token), the next to play (frame), or locked.</summary>
    public void initBtn(Node btn, int lvId, int passedLvid)
    {
        if (btn.GetComponent<LevelButtonView>() is not { } view)
        {
            Log.Warning("the level button '" + btn.Path + "' was not made by the level list: left as it is");
            return;
        }

        var grid = grids[lvId / PageSize];
        if (btn.Parent != grid)
        {
            btn.SetParent(grid, worldPositionStays: false);
        }

        var place = ButtonSlot(lvId % PageSize, Columns);
        var rect = btn.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = place;
        btn.LocalScale = Vector3.One;
        view.Number.Value = (lvId + 1).ToString(CultureInfo.InvariantCulture);
        view.CurrentFrame.SetActive(false);
        view.Lock.SetActive(false);
        view.PerfectToken.SetActive(false);
        var slot = view.StarSlot;
        var stars = view.Stars;
        if (lvId < passedLvid)
        {
            slot.SetActive(true);
            stars.SetActive(true);
            var earned = ApplicationModel.GetStarNum(currGroupName, lvId);
            for (var k = 0; k < 3; k++)
            {
                view.Star[k].SetActive(k < earned);
            }

            view.PerfectToken.SetActive(ApplicationModel.IsPerfect(currGroupName, lvId));
        }
        else if (lvId == passedLvid)
        {
            view.CurrentFrame.SetActive(true);
            slot.SetActive(false);
            stars.SetActive(false);
        }
        else
        {
            slot.SetActive(false);
            stars.SetActive(false);
            view.Lock.SetActive(true);
        }

        var button = btn.GetComponent<Button>()!;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => OnBtnclick(lvId, passedLvid));
        btn.SetActive(true);
    }

    /// <summary>A level button: an open level is played; a locked one shakes and says which level opens it.</summary>
    public void OnBtnclick(int lvId, int passedLvid)
    {
        if (passedLvid < lvId)
        {
            RefuseLocked(lvId, passedLvid);
            return;
        }

        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        GameManager.Instance?.GotoLevel(currGroupName, lvId);
    }

    /// <summary>The return button: the chapter screen (the level in play in a scene without one).</summary>
    public void OnReturnClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        if (ModelsPage.Instance is { } chapters)
        {
            chapters.Show();
            return;
        }

        GameManager.Instance?.GotoLevel(ApplicationModel.currModelName, ApplicationModel.currLevelIndex);
    }

    /// <summary>The reward pop-up has opened: the box shakes, the reward grows in, then the two buttons.</summary>
    public void onTipsShowed()
    {
        var coins = ApplicationModel.GetChapterReward(ApplicationModel.GetGroupNameById(rewardChapter), out var hints);
        var tip = unlockNewChapterTip;
        rewardTip.Hints.Value = "+" + hints.ToString(CultureInfo.InvariantCulture);
        rewardTip.Coins.Value = "+" + coins.ToString(CultureInfo.InvariantCulture);
        var box = rewardTip.Box;
        var reward = rewardTip.Reward;
        var ad = rewardTip.Ad;
        var decline = rewardTip.Decline;
        box.SetActive(true);
        AddDelayed(BoxTime, () =>
        {
            box.SetActive(false);
            reward.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
            reward.SetActive(true);
            reward.ScaleTo(1f, 0.4f, Ease.OutBack).OnComplete(() =>
                AddDelayed(0.2f, () =>
                {
                    ad.SetActive(true);
                    AddDelayed(0.5f, () => decline.SetActive(true));
                }));
        });

        var chapter = rewardChapter;
        var adButton = ad.GetComponent<Button>()!;
        adButton.OnClick.RemoveAllListeners();
        adButton.OnClick.AddListener(() =>
        {
            if (KTRVADManager.Instance is { } ads && ads.IsRewardReady("doublereward", "default"))
            {
                // Answered until the video says how it went; one closed early gives the choice back.
                var pop = tip.GetComponent<PopWindow>()!;
                pop.HoldPresses();
                ads.ShowReward("doublereward", ok =>
                {
                    if (ok)
                    {
                        PayDoubledChapterReward(chapter);
                    }
                    else
                    {
                        pop.ReleasePresses();
                    }
                }, "default", () => OweDoubledChapterReward(chapter));
            }
        });
        var declineButton = decline.GetComponent<Button>()!;
        declineButton.OnClick.RemoveAllListeners();
        declineButton.OnClick.AddListener(() => PayChapterReward(chapter, 1));
    }

    protected override void Start() => scroll.PageChangeEnded.AddListener(p => pagesInfo.Value =
        (p + 1).ToString(CultureInfo.InvariantCulture) + "/" + currPagesCount.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Lays the pages out for a canvas of <paramref name="canvas"/> design pixels: four rows of four
    /// buttons in portrait, two rows of eight in landscape, scaled up to <see cref="MaxLandscapeScale"/>
    /// as far as the width allows. The pager stays on its page, which holds the same levels either way.
    /// </summary>
    public void Arrange(Vector2 canvas, bool force = false)
    {
        if (canvas.X <= 0f || canvas.Y <= 0f || (!force && canvas == arrangedFor))
        {
            return;
        }

        arrangedFor = canvas;
        Landscape = Layout.IsLandscape(canvas);
        var columns = Columns;
        var size = GridSize(columns);
        var scale = Landscape ? Math.Clamp(Math.Min((canvas.X - 200f) / size.X, ContentHeight / size.Y), 1f, MaxLandscapeScale) : 1f;
        foreach (var grid in grids)
        {
            grid.GetComponent<RectTransform>()!.SizeDelta = size;
            grid.LocalScale = new Vector3(scale, scale, 1f);
        }

        var n = Math.Min(btns.Count, ApplicationModel.GetLevelsCount(currGroupName));
        for (var i = 0; i < n; i++)
        {
            btns[i].GetComponent<RectTransform>()!.AnchoredPosition = ButtonSlot(i % PageSize, columns);
        }
    }

    protected override void Update()
    {
        Arrange(CanvasSize());
        DimPageButtons();
    }

    protected override void OnEnable()
    {
        Arrange(CanvasSize(), force: true);
        scroll.Node.SetActive(false);
        StopRoutine(refreshCor);
        refreshCor = StartRoutine(RefreshPage());
    }

    protected override void OnDisable()
    {
        isUnlockedNewGroup = false;
        StopRoutine(refreshCor);
        refreshCor = null;

        // The reward pop-up belongs to this showing: it goes with the list, and a reward not taken stays
        // owed, to be offered on the next showing of the chapter after it.
        CancelDelayed();
        if (unlockNewChapterTip.ActiveSelf)
        {
            var pop = unlockNewChapterTip.GetComponent<PopWindow>()!;
            pop.resetInitialState();
            unlockNewChapterTip.SetActive(false);
        }

        rewardChapter = -1;
    }

    // Button `index` of a page in rows of `columns`, the grid centred.
    private static Vector2 ButtonSlot(int index, int columns)
    {
        var rows = PageSize / columns;
        var col = index % columns;
        var row = index / columns;
        return new Vector2((col - ((columns - 1) / 2f)) * (ButtonSize + ButtonGapX), (((rows - 1) / 2f) - row) * (ButtonSize + ButtonGapY));
    }

    private static Vector2 GridSize(int columns)
    {
        var rows = PageSize / columns;
        return new Vector2((columns * ButtonSize) + ((columns - 1) * ButtonGapX), (rows * ButtonSize) + ((rows - 1) * ButtonGapY));
    }

    // The screen covers the whole canvas.
    private Vector2 CanvasSize() => Node.GetComponent<RectTransform>() is { } rect ? rect.Rect.Size : Vector2.Zero;

    private static Node IconButton(Node parent, string name, string icon, Slot slot, Action onClick)
    {
        var button = ScreenKit.MakeButton(parent, name, "", slot, onClick, Palette.ButtonOff).Node;
        var side = Math.Min(slot.Size.X, slot.Size.Y) * 0.62f;
        ScreenKit.Picture(button, "icon", icon, Layout.Centre(new Vector2(side, side)));
        return button;
    }

    // A page button with no page that way is dimmed and takes no press.
    private static void SetPageButton(Node button, bool usable)
    {
        var group = button.GetComponent<CanvasGroup>() ?? button.AddComponent(new CanvasGroup());
        group.Alpha = usable ? 1f : DimmedAlpha;
        group.Interactable = usable;
    }

    private void DimPageButtons()
    {
        var page = scroll.CurrentPage;
        SetPageButton(previousPage, page > 0);
        SetPageButton(nextPage, page < currPagesCount - 1);
    }

    /// <summary>
    /// A tap on a locked level: a short shake of its button, the bump sound, and a line saying which level
    /// opens it and which one is next to play.
    /// </summary>
    private void RefuseLocked(int lvId, int passedLvid)
    {
        MusicController.PlayMusicByName(SoundSynth.Bump);
        lockedMessage.Value = Brisvane.Localization.Tr.F("Level {0} opens once level {1} is won. Next to play: level {2}.", lvId + 1, lvId, passedLvid + 1);
        lockedMessage.Node.SetActive(true);
        lockedHide?.Cancel();
        lockedHide = AddDelayed(LockedMessageTime, () => lockedMessage.Node.SetActive(false));
        if (lvId >= btns.Count || ApplicationModel.reducedMotion)
        {
            return;
        }

        var button = btns[lvId];
        button.KillTweens(complete: true);
        button.Sequence()
            .Append(button.LocalRotateTo(9f, 0.05f))
            .Append(button.LocalRotateTo(-9f, 0.1f))
            .Append(button.LocalRotateTo(5f, 0.08f))
            .Append(button.LocalRotateTo(0f, 0.05f));
    }

    private static ChapterRewardTipView BuildRewardTip(Node root)
    {
        var view = new ChapterRewardTipView();
        var tip = ScreenKit.Stretch(root, "unlock new chapter");
        var backdrop = tip.AddComponent(new Image { Color = Palette.Backdrop });
        var panel = Dialogs.Panel(tip, new Vector2(860f, 1000f));
        var column = Layout.Column(top: 45f, spacing: 15f);
        ScreenKit.Label(panel, "title", "Chapter complete!", 70f, column.Next(new Vector2(800f, 100f)));
        var group = ScreenKit.Rect(panel, "group", column.Next(new Vector2(800f, 80f)));
        view.ChapterName = ScreenKit.Label(group, "name", "", 56f, Layout.Centre(new Vector2(800f, 80f)), Palette.Gold);

        var middle = column.Next(new Vector2(760f, 330f), gap: 25f);
        var box = ScreenKit.Picture(panel, "box animation", RewardArt.BoxName, middle.Resize(new Vector2(300f, 300f))).Node;
        box.AddComponent(new Animator()).AddState("shake", BoxShake, BoxTime, loop: true);
        box.SetActive(false);
        view.Box = box;
        var reward = ScreenKit.Rect(panel, "reward content", middle);
        view.Reward = reward;
        var items = Layout.Row(Layout.Centre(new Vector2(330f, 300f)), 2, 40f);
        foreach (var (name, picture, i) in new[] { ("Image (1)", RewardArt.HintName, 0), ("Image (2)", RewardArt.CoinName, 1) })
        {
            var item = ScreenKit.Panel(reward, name, items[i], Palette.PanelRim, 36f).Node;
            ScreenKit.Picture(item, "icon", picture, Layout.FromTop(30f, new Vector2(150f, 150f)));
            var amount = ScreenKit.Label(item, "text", "", 72f, Layout.FromBottom(25f, new Vector2(300f, 90f)), Palette.Gold);
            if (i == 0)
            {
                view.Hints = amount;
            }
            else
            {
                view.Coins = amount;
            }
        }

        reward.SetActive(false);
        var ad = ScreenKit.MakeButton(panel, "ad btn", "Watch video: x2", column.Next(new Vector2(560f, 130f), gap: 35f), () => { }).Node;
        ad.SetActive(false);
        var decline = ScreenKit.MakeButton(panel, "nothanks", Brisvane.Localization.Tr.T("Collect"), column.Next(new Vector2(400f, 100f), gap: 25f), () => { }, Palette.ButtonOff).Node;
        decline.SetActive(false);
        view.Ad = ad;
        view.Decline = decline;
        tip.AddComponent(new PopWindow { blackBg = backdrop, contentParent = panel });
        tip.AddComponent(view);
        tip.SetActive(false);
        return view;
    }

    // The box rocks and swells while it waits to open.
    private static void BoxShake(Node box, float t)
    {
        box.LocalRotation = MathF.Sin(t * 30f) * 8f;
        box.LocalScale = Vector3.One * (1f + (0.06f * MathF.Sin(t * 9f)));
    }

    private static Node MakeLevelButton(Node parent)
    {
        var node = ScreenKit.Rect(parent, "level", Layout.Centre(new Vector2(ButtonSize, ButtonSize)));
        var view = new LevelButtonView();
        node.AddComponent(new Image { Color = Palette.PanelRim, CornerRadius = 40f });
        node.AddComponent(new Button { PressedScale = 0.94f });
        ScreenKit.Panel(node, "face", Layout.Centre(new Vector2(ButtonSize - 10f, ButtonSize - 10f)), Palette.PanelFace, 36f).RaycastTarget = false;
        var slot = ScreenKit.Panel(node, "slot", Layout.FromBottom(14f, new Vector2(ButtonSize - 34f, 64f)), Palette.PageBackground, 30f);
        slot.RaycastTarget = false;
        view.StarSlot = slot.Node;
        view.Number = ScreenKit.Label(node, "lvid", "", 74f, Layout.FromTop(22f, new Vector2(ButtonSize, 100f)));
        var stars = ScreenKit.Rect(node, "stars", Layout.FromBottom(14f, new Vector2(ButtonSize - 34f, 64f)));
        view.Stars = stars;
        var places = Layout.Row(Layout.Centre(new Vector2(58f, 58f)), 3, 0f);
        for (var k = 0; k < 3; k++)
        {
            view.Star[k] = ScreenKit.Picture(stars, "s" + k.ToString(CultureInfo.InvariantCulture), StarArt.EarnedName, places[k]).Node;
        }

        view.Lock = ScreenKit.Picture(node, "lock", RewardArt.LockName, Layout.FromBottom(12f, new Vector2(78f, 78f))).Node;
        view.PerfectToken = ScreenKit.Picture(node, "perfect token", RewardArt.TokenName, new Slot(Anchors.TopRight, new Vector2(-14f, -14f), new Vector2(62f, 62f))).Node;
        view.CurrentFrame = ScreenKit.Picture(node, "curr frame", RewardArt.FrameName, Layout.Centre(new Vector2(ButtonSize + 16f, ButtonSize + 16f))).Node;
        node.AddComponent(view);
        return node;
    }

    private IEnumerator<object?> RefreshPage()
    {
        headTitle.Value = Tr.Chapter(currGroupName);
        var n = ApplicationModel.GetLevelsCount(currGroupName);
        var count = (n / PageSize) + (n % PageSize == 0 ? 0 : 1);
        currPagesCount = count;
        var content = scroll.Content!.Node;
        while (pages.Count < count)
        {
            var made = ScreenKit.Rect(content, "page", Layout.Centre(new Vector2(DesignSize.Width, ContentHeight)));
            grids.Add(ScreenKit.Rect(made, "grid", Layout.Centre(GridSize(PortraitColumns))));
            pages.Add(made);
        }

        yield return null;

        foreach (var page in pages)
        {
            page.SetActive(false);
        }

        while (btns.Count < n)
        {
            btns.Add(MakeLevelButton(grids[0]));
        }

        foreach (var btn in btns)
        {
            btn.SetActive(false);
        }

        for (var i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i < count);
            pages[i].SetParent(i < count ? content : Node, worldPositionStays: false);
        }

        var passed = ApplicationModel.GetPassedLevelCount(currGroupName);
        var stars = 0;
        for (var i = 0; i < n; i++)
        {
            initBtn(btns[i], i, passed);
            stars += ApplicationModel.GetStarNum(currGroupName, i);
        }

        Arrange(CanvasSize(), force: true);
        currStarsInfo.Value = stars.ToString(CultureInfo.InvariantCulture) + "/" + (n * 3).ToString(CultureInfo.InvariantCulture);
        currPerfectInfo.Value = ApplicationModel.GetPerfectCount(currGroupName).ToString(CultureInfo.InvariantCulture) + "/" + n.ToString(CultureInfo.InvariantCulture);
        var rect = scroll.Content!;
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, ContentHeight);
        scroll.Node.SetActive(true);
        scroll.GoToPage(Math.Clamp(passed, 0, Math.Max(0, n - 1)) / PageSize, animate: false);

        // The reward of the chapter before this one: on the showing after its first completion, or
        // on a later one when it was owed and not yet paid (the program stopped before the pop-up).
        var previous = ApplicationModel.GetGroupIdByGroupName(currGroupName) - 1;
        if (previous >= 0 && ApplicationModel.IsChapterRewardOwed(previous))
        {
            OpenRewardTip(previous);
        }

        refreshCor = null;
    }

    private void OpenRewardTip(int chapter)
    {
        rewardChapter = chapter;
        var tip = unlockNewChapterTip;
        rewardTip.ChapterName.Value = Tr.Chapter(ApplicationModel.GetPreviousName(currGroupName));
        rewardTip.Reward.SetActive(false);
        rewardTip.Box.SetActive(false);
        rewardTip.Ad.SetActive(false);
        rewardTip.Decline.SetActive(false);
        tip.SetAsLastSibling();
        tip.GetComponent<PopWindow>()!.DoPopShowAnimation(onTipsShowed);
    }

    // Pays chapter `chapter`'s reward `times` over, unless it has been paid already, and closes the pop-up.
    private void PayChapterReward(int chapter, int times)
    {
        if (ApplicationModel.MarkChapterRewardPaid(chapter))
        {
            var coins = ApplicationModel.GetChapterReward(ApplicationModel.GetGroupNameById(chapter), out var hints);
            ApplicationModel.AddHints(times * hints);
            // Stored at once with the paid mark: the flying coins only count up the counter.
            GameManager.Instance?.AddCoins(times * coins, "doublereward", null);
        }
        else
        {
            Log.Warning("the reward of chapter " + chapter.ToString(CultureInfo.InvariantCulture) + " was paid already");
        }

        unlockNewChapterTip.GetComponent<PopWindow>()!.DoPopHideAnimation();
    }

    // The doubling video has played to its end: the chapter is paid, its doubled reward owed until the video closes.
    private static void OweDoubledChapterReward(int chapter)
    {
        if (ApplicationModel.MarkChapterRewardPaid(chapter))
        {
            var coins = ApplicationModel.GetChapterReward(ApplicationModel.GetGroupNameById(chapter), out var hints);
            ApplicationModel.OweVideoReward(2 * coins, 2 * hints);
        }
    }

    // The doubling video has closed, watched: pays what its end left owed (the doubled reward), and closes.
    private void PayDoubledChapterReward(int chapter)
    {
        var (coins, hints) = ApplicationModel.TakeVideoReward();
        if (coins == 0 && hints == 0)
        {
            // The video module told no end before the close: the chapter is paid here.
            PayChapterReward(chapter, 2);
            return;
        }

        ApplicationModel.AddHints(hints);
        GameManager.Instance?.AddCoins(coins, "doublereward", null);
        unlockNewChapterTip.GetComponent<PopWindow>()!.DoPopHideAnimation();
    }

    private void TurnPage(int by)
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        scroll.GoToPage(scroll.CurrentPage + by);
    }
}
