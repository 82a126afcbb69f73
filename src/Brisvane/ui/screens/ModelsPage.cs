using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;
using Brisvane.Localization;

namespace Brisvane.UI.Screens;

/// <summary>
/// The chapter list: every chapter as a card with its name and passed count, eight cards to a page on
/// three pages side by side. A horizontal drag, the mouse wheel or the arrow keys turn the pages; each
/// page scrolls up and down by a vertical drag. The title picture above shows the current page, the
/// cards of the second and third pages carry a tag. A card opens the chapter's level list. In a
/// landscape window (<see cref="Layout.IsLandscape"/>) a page shows its cards in rows of as many as
/// the width holds; the screen is laid out again whenever the window changes shape.
/// </summary>
public sealed class ModelsPage : PageBase<ModelsPage>, IKeyReader
{
    public const int PageCount = 3;
    public const int CardsPerPage = 8;

    /// <summary>The most chapters the pages hold.</summary>
    public const int MaxChapters = PageCount * CardsPerPage;

    /// <summary>Content height each card adds to its page.</summary>
    public const float CardPitch = 240f;

    /// <summary>Design pixels from the top of the screen to the pager, below the title.</summary>
    public const float PagerTop = 250f;

    /// <summary>Design pixels from the bottom of the screen to the pager, above the return button and the page dots.</summary>
    public const float PagerBottom = 200f;

    /// <summary>Design pixels between two cards side by side.</summary>
    public const float CardGap = 60f;

    /// <summary>Most cards side by side on a page.</summary>
    public const int MaxColumns = 4;

    // Design pixels kept free at the window's sides beside a row of cards.
    private const float SideMargin = 60f;

    /// <summary>The title picture of each page.</summary>
    public Picture?[] groupNames = [];

    /// <summary>Shows the title picture of the current page.</summary>
    public Image groupTitleName = null!;

    /// <summary>The pager that holds the pages.</summary>
    public ScrollRect scroll = null!;

    /// <summary>The pages, made at the first showing.</summary>
    public List<Node> pageGOs = [];

    /// <summary>The chapter cards by chapter index, made at the first showing.</summary>
    public List<Node> groupGos = [];

    // The "content" of each page, the list of its cards, in the order of the pages.
    private readonly List<Node> pageContents = [];

    /// <summary>Tag pictures of the second page's cards, by position on the page.</summary>
    public Picture?[] secondTagSprites = [];

    /// <summary>Tag pictures of the third page's cards, by position on the page.</summary>
    public Picture?[] thirdTagSprites = [];

    private readonly List<Image> dots = [];

    // The canvas size the cards were last laid out for.
    private Vector2 arrangedFor = new(-1f, -1f);

    /// <summary>Whether the pages show their cards in rows (a landscape window) rather than one column.</summary>
    public bool Landscape => Columns > 1;

    /// <summary>Cards side by side on a page: 1 in portrait.</summary>
    public int Columns { get; private set; } = 1;

    /// <summary>The level list a card opens.</summary>
    public LevelsPage? levelsPage => LevelsPage.Instance;

    /// <summary>Builds the screen under <paramref name="canvas"/>, hidden.</summary>
    public static ModelsPage Build(Node canvas)
    {
        var root = ScreenKit.Stretch(canvas, "ModelsPage");
        var page = new ModelsPage();
        root.AddComponent(new Image { Color = Palette.MenuPage });
        var pictures = canvas.Game?.GetService<PictureLibrary>();
        page.groupNames = [.. Enumerable.Range(0, PageCount).Select(i => pictures?.Get(MenuArt.TitleName(i)))];
        page.secondTagSprites = [.. Enumerable.Range(0, CardsPerPage).Select(i => pictures?.Get(MenuArt.TagName(1, i)))];
        page.thirdTagSprites = [.. Enumerable.Range(0, CardsPerPage).Select(i => pictures?.Get(MenuArt.TagName(2, i)))];

        // The pager between the title and the bottom bar: it grows with the window, the pages with it.
        var view = ScreenKit.Inset(root, "scroll", 0f, PagerTop, 0f, PagerBottom);
        view.AddComponent(new Image { Color = Color.Clear });
        page.scroll = view.AddComponent(new ScrollRect { HorizontalPaging = true });
        var content = view.CreateChild("content").AddComponent(new RectTransform());
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = Vector2.Zero;
        page.scroll.Content = content;

        // The bars over the pager's ends hide the cards that scroll out of it and take their clicks.
        var topBar = ScreenKit.Band(root, "top bar", top: true, PagerTop);
        topBar.AddComponent(new Image { Color = Palette.MenuPage });
        page.groupTitleName = ScreenKit.Rect(topBar, "title", Layout.FromTop(50f, new Vector2(MenuArt.TitleWidth, MenuArt.TitleHeight)))
            .AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        var bottomBar = ScreenKit.Band(root, "bottom bar", top: false, PagerBottom);
        bottomBar.AddComponent(new Image { Color = Palette.MenuPage });
        ScreenKit.Band(bottomBar, "rim", top: true, 4f).AddComponent(new Image { Color = Palette.MenuRim, RaycastTarget = false });
        ScreenKit.Band(topBar, "rim", top: false, 4f).AddComponent(new Image { Color = Palette.MenuRim, RaycastTarget = false });
        var dotRow = Layout.Row(Layout.FromBottom(150f, new Vector2(28f, 28f)), PageCount, 26f);
        for (var i = 0; i < PageCount; i++)
        {
            page.dots.Add(ScreenKit.Panel(bottomBar, "dot" + i.ToString(CultureInfo.InvariantCulture), dotRow[i], Palette.Caption, 14f));
            page.dots[i].RaycastTarget = false;
        }

        ScreenKit.MakeIconButton(bottomBar, "return", "Back", MenuArt.IconBack, Layout.FromBottom(20f, new Vector2(300f, 110f)), () => page.OnReturnClick(), Palette.ButtonOff);
        root.AddComponent(page);
        root.SetActive(false);

        // Built hidden, the screen is never created before its first showing: it takes the class-wide place now.
        TakeInstance(page);
        return page;
    }

    /// <summary>Cards side by side for a canvas of <paramref name="canvas"/> design pixels: as many as fit a landscape canvas (2 to 4), else 1.</summary>
    public static int ColumnsFor(Vector2 canvas)
    {
        if (!Layout.IsLandscape(canvas))
        {
            return 1;
        }

        var fit = (int)((canvas.X - (2f * SideMargin) + CardGap) / (MenuArt.CardWidth + CardGap));
        return Math.Clamp(fit, 2, MaxColumns);
    }

    /// <summary>Shows the screen: refreshes the cards and shows the title of the pager's page.</summary>
    public override void Show()
    {
        base.Show();
        Refresh();
        Arrange(CanvasSize(), force: true);
        scroll.PageChanged.RemoveAllListeners();
        scroll.PageChanged.AddListener(onPageChanged);
        onPageChanged(scroll.CurrentPage);
    }

    /// <summary>Shows the title picture of <paramref name="pageid"/> at its own size, and lights its dot.</summary>
    public void onPageChanged(int pageid)
    {
        if (pageid < 0 || pageid >= groupNames.Length)
        {
            return;
        }

        groupTitleName.Picture = groupNames[pageid];
        groupTitleName.SetNativeSize();
        for (var i = 0; i < dots.Count; i++)
        {
            dots[i].Color = i == pageid ? Palette.Text : Palette.ButtonOff;
        }
    }

    /// <summary>Makes the pages and cards at the first showing, and fills every card again at later ones.</summary>
    public void Refresh()
    {
        var content = scroll.Content!.Node;
        if (pageGOs.Count == 0)
        {
            for (var i = 0; i < PageCount; i++)
            {
                pageGOs.Add(MakePage(content, i, out var cards));
                pageContents.Add(cards);
            }
        }

        if (groupGos.Count == 0)
        {
            var count = ApplicationModel.CheckCatalogue() is null ? ApplicationModel.GroupCount : 0;
            if (count > MaxChapters)
            {
                Log.Warning($"the chapter list shows the first {MaxChapters} of {count} chapters: chapters beyond that have no page");
                count = MaxChapters;
            }

            for (var i = 0; i < count; i++)
            {
                var pageContent = PageContent(i / CardsPerPage);
                var card = MakeCard(pageContent, i % CardsPerPage);
                FillCard(card, ApplicationModel.GetGroupNameById(i), i);
                groupGos.Add(card);
                var rect = pageContent.GetComponent<RectTransform>()!;
                rect.SizeDelta = new Vector2(rect.SizeDelta.X, ((i % CardsPerPage) + 1) * CardPitch);
            }
        }
        else
        {
            for (var i = 0; i < groupGos.Count; i++)
            {
                FillCard(groupGos[i], ApplicationModel.GetGroupNameById(i), i);
            }
        }
    }

    /// <summary>Opens the level list of <paramref name="groupName"/>.</summary>
    public void OnGroupclick(string groupName, int index)
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        if (levelsPage is { } levels)
        {
            levels.currGroupName = groupName;
            levels.Show(false);
        }
    }

    /// <summary>Back to the home screen.</summary>
    public void OnReturnClick()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
        HomePage.Instance?.Show();
    }

    /// <summary>The content (the list of cards) of page <paramref name="page"/>.</summary>
    public Node PageContent(int page) => pageContents[page];

    /// <summary>
    /// Lays the cards out for a canvas of <paramref name="canvas"/> design pixels: one column in portrait,
    /// rows of <see cref="ColumnsFor"/> cards in landscape, each page's list sized to its cards (centred
    /// in the pager when it fits). When the number of cards in a row changes, each page keeps the card
    /// at the top of its view (or the card the keyboard is on) in view.
    /// </summary>
    public void Arrange(Vector2 canvas, bool force = false)
    {
        if (canvas.X <= 0f || canvas.Y <= 0f || (!force && canvas == arrangedFor))
        {
            return;
        }

        var columns = ColumnsFor(canvas);
        var changed = columns != Columns;
        var keep = new int[pageGOs.Count];
        for (var p = 0; p < pageGOs.Count; p++)
        {
            keep[p] = changed ? CardInView(p) : -1;
        }

        arrangedFor = canvas;
        Columns = columns;
        var view = canvas.Y - PagerTop - PagerBottom;
        for (var p = 0; p < pageGOs.Count; p++)
        {
            var cards = Math.Clamp(groupGos.Count - (p * CardsPerPage), 0, CardsPerPage);
            var rows = (cards + columns - 1) / columns;
            var pad = PagePad(columns, rows, view);
            var content = PageContent(p).GetComponent<RectTransform>()!;
            content.SizeDelta = new Vector2((columns * MenuArt.CardWidth) + ((columns - 1) * CardGap), pad + (rows * CardPitch));

            // A page taller than the pager is drawn smaller to fit, down to MinFitScale; below that it scrolls.
            var fit = FitScale(pad + (rows * CardPitch), view);
            content.Node.LocalScale = new Vector3(fit, fit, 1f);
            for (var k = 0; k < cards; k++)
            {
                Layout.Place(groupGos[(p * CardsPerPage) + k], CardSlot(k, columns, pad));
            }

            if (keep[p] >= 0)
            {
                // The row of the kept card at the top of the view; the page's list clamps what goes too far.
                content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, (keep[p] / columns) * CardPitch);
            }
        }
    }

    protected override void Awake() => Game.KeyReaders.Add(this, KeyOrder.Screen);

    protected override void Update()
    {
        Arrange(CanvasSize());
        Browse(Game.Pointer.Wheel, KeySet.None);
    }

    /// <summary>The arrow keys, a screen's own keys: read after the focus, the dialogs and the board, before the shortcuts.</summary>
    public void ReadKeys(Engine.Hosting.Game game) => Browse(0f, game.Keyboard.Pressed);

    private void Browse(float wheel, KeySet pressed)
    {
        // The wheel and the arrow keys turn pages while no dialog lies over the screen; on a page that
        // scrolls, the wheel and Up and Down scroll it first, and the wheel turns the page at its end.
        if ((wheel == 0f && pressed.IsEmpty) || scroll.IsDragging || Game.Components.FindAll<IClosableDialog>().Count > 0)
        {
            return;
        }

        var keys = (Down: pressed.Contains(Key.Down), Up: pressed.Contains(Key.Up), Right: pressed.Contains(Key.Right), Left: pressed.Contains(Key.Left));
        var down = wheel < 0f || keys.Down ? 1 : wheel > 0f || keys.Up ? -1 : 0;
        if (down != 0 && ScrollPage(down))
        {
            return;
        }

        var turn = wheel < 0f || keys.Right ? 1 : wheel > 0f || keys.Left ? -1 : 0;
        if (turn != 0)
        {
            TurnPage(turn);
        }
    }

    /// <summary>Turns <paramref name="turn"/> pages on (or back) while no dialog lies over the screen; the pad's shoulders come here.</summary>
    public void TurnPage(int turn)
    {
        if (scroll.IsDragging || Game.Components.FindAll<IClosableDialog>().Count > 0)
        {
            return;
        }

        var target = Math.Clamp(scroll.CurrentPage + turn, 0, PageCount - 1);
        if (target != scroll.CurrentPage)
        {
            scroll.GoToPage(target);
        }
    }

    /// <summary>The smallest scale a page is drawn at to fit the pager; a page that needs less scrolls.</summary>
    public const float MinFitScale = 0.7f;

    /// <summary>The scale a page of <paramref name="height"/> design pixels is drawn at in a pager <paramref name="view"/> high.</summary>
    public static float FitScale(float height, float view) =>
        height <= view || height <= 0f ? 1f : view / height >= MinFitScale ? view / height : 1f;

    /// <summary>Whether page <paramref name="page"/> is taller than the pager, so it scrolls.</summary>
    public bool PageScrolls(int page) =>
        PageContent(page).GetComponent<RectTransform>() is { } content
        && content.Size.Y * content.Node.LocalScale.Y > PagerView + 0.5f;

    // Design pixels of the pager's height in the layout in use.
    private float PagerView => arrangedFor.Y - PagerTop - PagerBottom;

    // Scrolls the current page by about a card down (1) or up (-1); false when it cannot go that way.
    private bool ScrollPage(int down)
    {
        var page = scroll.CurrentPage;
        if (page < 0 || page >= pageGOs.Count || !PageScrolls(page) || pageGOs[page].GetComponent<ScrollRect>() is not { } list)
        {
            return false;
        }

        var content = PageContent(page).GetComponent<RectTransform>()!;
        var range = (content.Size.Y * content.Node.LocalScale.Y) - PagerView;
        var at = list.VerticalNormalizedPosition;
        if ((down > 0 && at <= 0.001f) || (down < 0 && at >= 0.999f))
        {
            return false;
        }

        list.VerticalNormalizedPosition = at - (down * CardPitch / Math.Max(1f, range));
        return true;
    }

    // Design pixels above the first row: a landscape page's rows stand in the middle of the pager.
    private static float PagePad(int columns, int rows, float view) =>
        columns > 1 ? Math.Max(0f, MathF.Floor((view - (rows * CardPitch)) / 2f)) : 0f;

    // Where card `position` of its page stands: rows of `columns` from the top, each row centred.
    private static Slot CardSlot(int position, int columns, float pad)
    {
        var row = position / columns;
        var column = position % columns;
        var dx = (column - ((columns - 1) / 2f)) * (MenuArt.CardWidth + CardGap);
        return Layout.FromTop(pad + (row * CardPitch) + 15f, new Vector2(MenuArt.CardWidth, MenuArt.CardHeight), dx);
    }

    // The screen covers the whole canvas.
    private Vector2 CanvasSize() => Node.GetComponent<RectTransform>() is { } rect ? rect.Rect.Size : Vector2.Zero;

    // The card of page `page` to keep in view (its position on the page): the one the keyboard is on,
    // else the first whose row is mostly below the top of the page's view.
    private int CardInView(int page)
    {
        var first = page * CardsPerPage;
        var cards = Math.Clamp(groupGos.Count - first, 0, CardsPerPage);
        if (cards == 0)
        {
            return -1;
        }

        if (Game?.GetService<KeyboardFocus>() is { Focused: { } focused } focus)
        {
            for (var k = 0; k < cards; k++)
            {
                if (groupGos[first + k].GetComponent<Button>() is { } button && ReferenceEquals(focus.StopOf(button), focused))
                {
                    return k;
                }
            }
        }

        var rows = (cards + Columns - 1) / Columns;
        var pad = PagePad(Columns, rows, arrangedFor.Y - PagerTop - PagerBottom);
        var offset = PageContent(page).GetComponent<RectTransform>()!.AnchoredPosition.Y - pad;
        var row = Math.Clamp((int)MathF.Round(Math.Max(0f, offset) / CardPitch), 0, rows - 1);
        return row * Columns;
    }

    /// <summary>A page: a vertical scroll view whose content, anchored to its top, holds up to eight cards.</summary>
    private static Node MakePage(Node pager, int index, out Node cards)
    {
        var page = ScreenKit.Stretch(pager, "page" + index.ToString(CultureInfo.InvariantCulture));
        page.AddComponent(new Image { Color = Color.Clear });
        var list = page.AddComponent(new ScrollRect { Vertical = true });
        var content = page.CreateChild("content").AddComponent(new RectTransform());
        content.AnchorMin = new Vector2(0.5f, 1f);
        content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(MenuArt.CardWidth, 0f);
        content.AnchoredPosition = Vector2.Zero;
        list.Content = content;
        cards = content.Node;
        return page;
    }

    /// <summary>A chapter card at <paramref name="position"/> on its page: "group name", "progress" with "progress/progress", "tagframe".</summary>
    private static Node MakeCard(Node pageContent, int position)
    {
        var slot = Layout.FromTop((position * CardPitch) + 15f, new Vector2(MenuArt.CardWidth, MenuArt.CardHeight));
        var card = ScreenKit.Rect(pageContent, "group" + position.ToString(CultureInfo.InvariantCulture), slot);
        var view = new ChapterCardView();
        card.AddComponent(new Image { PictureName = Palette.Picture(MenuArt.CardFace), Color = Color.White });
        card.AddComponent(new Button { PressedScale = 0.97f });

        var badge = ScreenKit.Panel(card, "number", Layout.FromLeft(36f, new Vector2(120f, 120f), dy: 4f), Palette.Button, 60f);
        badge.RaycastTarget = false;
        view.Badge = badge;
        view.Number = ScreenKit.Label(badge.Node, "label", "", 56f, Layout.Centre(new Vector2(120f, 80f)), Palette.ButtonText);

        var name = ScreenKit.Label(card, "group name", "", 58f, Layout.FromLeft(190f, new Vector2(520f, 80f), dy: 34f));
        name.Alignment = TextAlign.Left;
        view.ChapterName = name;
        var progress = view.Progress = ScreenKit.Rect(card, "progress", Layout.FromLeft(190f, new Vector2(520f, 60f), dy: -40f));
        var bar = ScreenKit.Panel(progress, "bar", Layout.FromLeft(0f, new Vector2(300f, 22f)), Palette.ButtonOff, 11f);
        bar.RaycastTarget = false;
        var fill = ScreenKit.Panel(bar.Node, "fill", new Slot(Anchors.Left, new Vector2(150f, 0f), new Vector2(300f, 22f)), Palette.SwitchOn, 11f);
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal;
        view.Fill = fill;
        var count = ScreenKit.Label(progress, "progress", "", 42f, Layout.FromLeft(320f, new Vector2(200f, 60f)), Palette.Caption);
        count.Alignment = TextAlign.Left;
        view.Count = count;

        var tag = ScreenKit.Rect(card, "tagframe", Layout.FromRight(40f, new Vector2(MenuArt.TagSize, MenuArt.TagSize), dy: 4f))
            .AddComponent(new Image { Color = Color.White, RaycastTarget = false, PreserveAspect = true });
        tag.Node.SetActive(false);
        view.Tag = tag;
        card.AddComponent(view);
        return card;
    }

    private void FillCard(Node card, string name, int index)
    {
        if (card.GetComponent<ChapterCardView>() is not { } view)
        {
            Log.Warning("the chapter card '" + card.Path + "' was not made by the chapter list: left as it is");
            return;
        }

        view.Tag.Node.SetActive(false);
        var button = card.GetComponent<Button>()!;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => OnGroupclick(name, index));
        view.ChapterName.Value = Tr.Chapter(name);
        view.Number.Value = (index + 1).ToString(CultureInfo.InvariantCulture);
        view.Badge.Color = Palette.PageAccent(index / CardsPerPage);

        var passed = ApplicationModel.GetPassedLevelCount(name);
        var levels = ApplicationModel.GetLevelsCount(name);
        view.Progress.SetActive(true);
        view.Count.Value =
            passed.ToString(CultureInfo.InvariantCulture) + "/" + levels.ToString(CultureInfo.InvariantCulture);
        view.Fill.FillAmount = levels > 0 ? Math.Clamp(passed / (float)levels, 0f, 1f) : 0f;

        if (index >= CardsPerPage)
        {
            var tags = index < 2 * CardsPerPage ? secondTagSprites : thirdTagSprites;
            view.Tag.Picture = tags.Length > index % CardsPerPage ? tags[index % CardsPerPage] : null;
            view.Tag.Node.SetActive(true);
        }
    }
}
