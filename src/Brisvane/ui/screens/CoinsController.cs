using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;
using KTRV;
using Brisvane.Localization;

namespace Brisvane.UI.Screens;

/// <summary>
/// The coin counter: shows the wallet's coins while it is shown, plays "flystar" for each rise (a fall is
/// shown silently), and opens the get-coins pop-up from its "+" button: a rewarded video for 80 coins,
/// or "No thanks", offered only after 3 seconds.
/// </summary>
public sealed class CoinsController : Component
{
    /// <summary>The sound of a coin landing on the counter.</summary>
    public const string FlyStarSound = "flystar";

    /// <summary>The ad position of the pop-up's video, and the origin of its coins.</summary>
    public const string Position = "extra_coin";

    /// <summary>The game type of every ad call of the pop-up.</summary>
    public const string GameType = "brisvane";

    /// <summary>Seconds before the pop-up offers "No thanks".</summary>
    public const float NoThanksDelay = 3f;

    /// <summary>The sorting order of the pop-up's own canvas.</summary>
    public const int TipSortingOrder = 200;

    /// <summary>The label showing the count (scene).</summary>
    public Text coinNumber = null!;

    /// <summary>The get-coins pop-up made when "+" is pressed (scene).</summary>
    public Prefab moreCoinstips = CoinsTip.Template;

    /// <summary>The count the label shows.</summary>
    public int currNumber;

    /// <summary>The open pop-up, or null.</summary>
    public Node? tip;

    /// <summary>
    /// Adds the count, the "+" button and a controller to the counter <paramref name="bar"/> made by
    /// <see cref="CoinBar.Build"/>.
    /// </summary>
    public static CoinsController AddTo(Node bar)
    {
        var controller = new CoinsController();
        controller.coinNumber = ScreenKit.Label(bar, "number", "0", 52f, Layout.FromLeft(96f, new Vector2(110f, 70f)));
        var plus = ScreenKit.Rect(bar, "plus", Layout.FromRight(8f, new Vector2(80f, 80f)));
        plus.AddComponent(new Image { Color = Palette.Button, CornerRadius = 40f });
        plus.AddComponent(new Button { PressedScale = 0.9f }).OnClick.AddListener(controller.OnPlusClick);
        foreach (var size in new[] { new Vector2(40f, 10f), new Vector2(10f, 40f) })
        {
            ScreenKit.Rect(plus, "cross", Layout.Centre(size)).AddComponent(new Image { Color = Palette.Text, CornerRadius = 5f, RaycastTarget = false });
        }

        bar.AddComponent(controller);
        return controller;
    }

    /// <summary>The "+" button: opens the get-coins pop-up, unless it is open or the tutorial move is being shown.</summary>
    public void OnPlusClick()
    {
        if (GameManager.Instance?.isTutorSolving == true || (tip is not null && !tip.IsDestroyed))
        {
            return;
        }

        MusicController.PlayMusicByName(GameConstant.SoundClick);
        _ = KTRVADManager.Instance?.IsRewardReady(Position, GameType);

        var parent = UIUtils.FindNode(Game, Brisvane.Scenes.SceneParts.CanvasName) ?? Node;
        var popup = moreCoinstips.Instantiate(parent);
        tip = popup;
        var canvas = popup.GetComponent<Canvas>() ?? popup.AddComponent(new Canvas());
        canvas.OverrideSorting = true;
        canvas.SortingOrder = TipSortingOrder;

        var tipComponent = popup.GetComponent<CoinsTip>() ?? popup.AddComponent(new CoinsTip());
        tipComponent.Open(this);
    }

    /// <summary>Shows <paramref name="to"/>; a rise plays "flystar".</summary>
    public void onCoinChanged(int to)
    {
        if (to > currNumber)
        {
            MusicController.PlayMusicByName(FlyStarSound);
        }

        coinNumber.Value = to.ToString(CultureInfo.InvariantCulture);
        currNumber = to;
    }

    /// <summary>The pop-up has gone.</summary>
    internal void TipClosed(Node closed)
    {
        if (ReferenceEquals(tip, closed))
        {
            tip = null;
        }
    }

    protected override void OnEnable()
    {
        currNumber = ApplicationModel.ShownCoins;
        coinNumber.Value = currNumber.ToString(CultureInfo.InvariantCulture);
        MessageCenter.OnDiamondCntChange += onCoinChanged;
    }

    protected override void OnDisable() => MessageCenter.OnDiamondCntChange -= onCoinChanged;
}

/// <summary>
/// The get-coins pop-up: "More coins", a video button for 80 coins (its "off" look while no video is
/// ready) and "No thanks", hidden for its first 3 seconds. Escape is "No thanks" once it shows.
/// </summary>
public sealed class CoinsTip : Component, IClosableDialog
{
    /// <summary>The pop-up as the counter's <see cref="CoinsController.moreCoinstips"/> makes it.</summary>
    public static readonly Prefab Template = new("moreCoinsTip", Build);

    private CoinsController? owner;

    /// <summary>The button "content/nothanks".</summary>
    public Node NoThanks { get; private set; } = null!;

    /// <summary>The button "content/vedio btn".</summary>
    public Node VideoButton { get; private set; } = null!;

    /// <summary>Runs "No thanks" once it shows.</summary>
    public void CloseFromKeyboard()
    {
        if (NoThanks.ActiveSelf)
        {
            OnNoThanks();
        }
    }

    /// <summary>Opens the pop-up for <paramref name="controller"/>: "No thanks" hidden for 3 seconds, then the show animation.</summary>
    internal void Open(CoinsController controller)
    {
        owner = controller;
        NoThanks.SetActive(false);
        AddDelayed(CoinsController.NoThanksDelay, () => NoThanks.SetActive(true));
        RefreshVideoLook();
        Node.GetComponent<PopWindow>()?.DoPopShowAnimation();
    }

    protected override void Update() => RefreshVideoLook();

    protected override void OnDestroy() => owner?.TipClosed(Node);

    private static Node Build(Node parent)
    {
        var root = ScreenKit.Stretch(parent, "moreCoinsTip");
        root.AddComponent(new Canvas());
        var tip = new CoinsTip();
        var pop = new PopWindow();

        // The backdrop takes every touch around the panel, so nothing beneath reacts while it is open.
        var backdrop = ScreenKit.Stretch(root, "bg");
        pop.blackBg = backdrop.AddComponent(new Image { Color = Palette.Backdrop });
        backdrop.AddComponent(new Button());

        var content = ScreenKit.Rect(root, "content", Layout.Centre(new Vector2(860f, 880f)));
        pop.contentParent = content;
        var faded = new List<Graphic?>
        {
            ScreenKit.Stretch(content, "rim").AddComponent(new Image { Color = Palette.PanelRim, CornerRadius = 44f, RaycastTarget = false }),
        };
        faded.Add(ScreenKit.Rect(content, "face", Layout.Centre(new Vector2(844f, 864f))).AddComponent(new Image { Color = Palette.PanelFace, CornerRadius = 38f, RaycastTarget = false }));

        var column = Layout.Column(top: 56f, spacing: 26f);
        faded.Add(ScreenKit.Label(content, "title", "More coins", 76f, column.Next(new Vector2(700f, 96f)), Palette.Title));
        faded.Add(ScreenKit.Picture(content, "coin", CoinArt.Name, column.Next(new Vector2(220f, 220f), 30f)));
        faded.Add(Tr.Bind(ScreenKit.Label(content, "offer", "", 44f, column.Next(new Vector2(780f, 64f), 30f)), () => Tr.N("Watch a video to get {0} coin", "Watch a video to get {0} coins", GameConstant.CoinCountFromVedio)));

        var video = ScreenKit.MakeButton(content, "vedio btn", "Watch video", column.Next(new Vector2(560f, 130f), 48f), tip.OnVideo);
        tip.VideoButton = video.Node;
        if (ButtonLooks.Of(video.Node) is { } looks)
        {
            var off = looks.Off.Label;
            Tr.BindT(off, "No video yet");
            off.FontSize = 48f;
        }

        tip.NoThanks = ScreenKit.MakeButton(content, "nothanks", "No thanks", column.Next(new Vector2(420f, 100f), 40f), tip.OnNoThanks, Palette.ButtonOff).Node;
        pop.popContentsTweenColor = [.. faded];

        root.AddComponent(pop);
        root.AddComponent(tip);
        return root;
    }

    private static bool VideoReady() => KTRVADManager.Instance?.IsRewardReady(KTRVADManager.MutePosition, CoinsController.GameType) == true;

    private void RefreshVideoLook() => ScreenKit.SetLook(VideoButton, VideoReady());

    private void OnNoThanks()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Hide();
    }

    private void OnVideo()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (!VideoReady())
        {
            return;
        }

        Hide();
        // The coins are owed from the moment the video has earned them until they are paid at its close.
        KTRVADManager.Instance?.ShowReward(
            CoinsController.Position,
            success =>
            {
                if (!success)
                {
                    return;
                }

                var (coins, hints) = ApplicationModel.TakeVideoReward();
                ApplicationModel.AddHints(hints);
                GameManager.Instance?.AddCoins(coins > 0 ? coins : GameConstant.CoinCountFromVedio, CoinsController.Position, null);
            },
            CoinsController.GameType,
            () => ApplicationModel.OweVideoReward(GameConstant.CoinCountFromVedio, 0));
    }

    private void Hide()
    {
        var popup = Node;
        if (popup.GetComponent<PopWindow>() is { } pop)
        {
            pop.DoPopHideAnimation(popup.Destroy);
        }
        else
        {
            popup.Destroy();
        }
    }
}
