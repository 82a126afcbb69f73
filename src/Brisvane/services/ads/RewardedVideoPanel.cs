using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.UI.Framework;
using Brisvane.UI.Screens;
using Brisvane.Localization;

namespace Brisvane.Services.Ads;

/// <summary>
/// A desktop rewarded video on the screen: a canvas over the whole window with a "Rewarded video" panel,
/// the video's picture (<see cref="SolverShowcase"/>), a progress bar with the seconds left and a close
/// button. Closing before the end is a skip; at the end the reward is earned and the panel closes by
/// itself a moment later (or at once with the close button). Escape closes it as the button does. The
/// panel runs on real time.
/// </summary>
public sealed class RewardedVideoPanel : Component, IClosableDialog
{
    /// <summary>The canvas sorting order: in front of every screen and dialog of the game.</summary>
    public const int SortingOrder = 5000;

    /// <summary>Seconds the "Reward earned" line shows before the panel closes by itself.</summary>
    public const float EarnedLinger = 1f;

    private const float BarWidth = 760f;

    private static readonly Color Shade = Color.FromHex("#0B0E12F2");
    private static readonly Color BarTrack = Color.FromHex("#10141A");

    private Action<bool>? onClosed;
    private Action? onEarned;
    private double startedAt;
    private float length;
    private RectTransform bar = null!;
    private Text remaining = null!;
    private Text hint = null!;

    /// <summary>The reward has been earned: the video played to its end.</summary>
    public bool Earned { get; private set; }

    /// <summary>Share of the video played, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>The close button.</summary>
    public Button CloseButton { get; private set; } = null!;

    /// <summary>The video's picture.</summary>
    public SolverShowcase Showcase { get; private set; } = null!;

    /// <summary>
    /// Builds the panel under <paramref name="root"/> and starts the video of <paramref name="piece"/>:
    /// <paramref name="seconds"/> long, <paramref name="onClosed"/> told once, at the close, whether the
    /// reward was earned, and <paramref name="onEarned"/> (when given) the moment it is earned.
    /// </summary>
    public static RewardedVideoPanel Open(Node root, float seconds, Showpiece? piece, Action<bool> onClosed, Action? onEarned = null)
    {
        var node = root.CreateChild("RewardedVideo");
        node.AddComponent(new Canvas { SortingOrder = SortingOrder, OverrideSorting = true });
        node.AddComponent<CanvasScreenAutoFix>();
        var panel = new RewardedVideoPanel { onClosed = onClosed, onEarned = onEarned, length = seconds };

        // The shade covers the window and holds the close button, so the board and the buttons beneath
        // take no touch while the video plays.
        var shade = ScreenKit.Stretch(node, "shade");
        shade.AddComponent(new Image { Color = Shade });

        var card = ScreenKit.Rect(shade, "panel", Layout.Centre(new Vector2(960f, 1380f)));
        var rim = ScreenKit.Stretch(card, "rim");
        rim.AddComponent(new Image { Color = Palette.PanelRim, CornerRadius = 40f, RaycastTarget = false });
        var face = ScreenKit.Rect(card, "face", Layout.Centre(new Vector2(944f, 1364f)));
        face.AddComponent(new Image { Color = Palette.PanelFace, CornerRadius = 34f, RaycastTarget = false });

        var column = Layout.Column(top: 60f, spacing: 24f);
        ScreenKit.Label(card, "title", "Rewarded video", 76f, column.Next(new Vector2(700f, 96f)), Palette.Title);
        ScreenKit.Label(card, "caption", "Watch to the end to earn your reward", 40f, column.Next(new Vector2(860f, 56f), 8f), Palette.Caption);

        var screen = ScreenKit.Rect(card, "video", column.Next(new Vector2(800f, 800f), 40f));
        screen.AddComponent(new Image { Color = Palette.PageBackground, CornerRadius = 28f, RaycastTarget = false });
        // The board keeps clear of the frame's edge by more than the red car's drive out through the exit.
        var picture = ScreenKit.Rect(screen, "picture", Layout.Centre(new Vector2(600f, 600f)));
        panel.Showcase = picture.AddComponent(new SolverShowcase());

        var barSlot = column.Next(new Vector2(BarWidth, 36f), 48f);
        var track = ScreenKit.Rect(card, "progress", barSlot);
        track.AddComponent(new Image { Color = BarTrack, CornerRadius = 18f, RaycastTarget = false });
        var fill = track.CreateChild("fill");
        panel.bar = fill.AddComponent(new RectTransform
        {
            AnchorMin = new Vector2(0f, 0.5f),
            AnchorMax = new Vector2(0f, 0.5f),
            Pivot = new Vector2(0f, 0.5f),
            SizeDelta = new Vector2(0f, 36f),
        });
        fill.AddComponent(new Image { Color = Palette.Gold, CornerRadius = 18f, RaycastTarget = false });

        panel.remaining = ScreenKit.Label(card, "remaining", "", 46f, column.Next(new Vector2(800f, 64f), 20f));
        panel.hint = ScreenKit.Label(card, "hint", "Closing now earns no reward", 36f, column.Next(new Vector2(800f, 50f), 6f), Palette.Caption);

        var close = ScreenKit.Rect(card, "close", new Slot(Anchors.TopRight, new Vector2(-70f, -70f), new Vector2(96f, 96f)));
        close.AddComponent(new Image { Color = Palette.ButtonOff, CornerRadius = 48f });
        panel.CloseButton = close.AddComponent(new Button { PressedScale = 0.9f });
        panel.CloseButton.OnClick.AddListener(panel.Close);
        foreach (var angle in new[] { 45f, -45f })
        {
            var stroke = ScreenKit.Rect(close, "x", Layout.Centre(new Vector2(52f, 10f)));
            stroke.LocalRotation = angle;
            stroke.AddComponent(new Image { Color = Palette.Text, CornerRadius = 5f, RaycastTarget = false });
        }

        node.AddComponent(panel);
        panel.startedAt = node.RequireGame.Time.RealtimeSinceStartup;
        panel.Showcase.Begin(piece, seconds);
        panel.Refresh(panel.startedAt);
        return panel;
    }

    /// <summary>Ends the video now: earned when it has played to its end, a skip otherwise.</summary>
    public void Close()
    {
        if (onClosed is not { } closed)
        {
            return;
        }

        onClosed = null;

        // Closed, the video earns nothing more, though its node lasts to the end of the frame.
        onEarned = null;
        Node.Destroy();
        closed(Earned);
    }

    public void CloseFromKeyboard() => Close();

    protected override void Update()
    {
        // A video closed early this frame stays a skip: it shows and tells no reward.
        if (onClosed is not null)
        {
            Refresh(Game.Time.RealtimeSinceStartup);
        }
    }

    private void Refresh(double now)
    {
        var elapsed = (float)(now - startedAt);
        Progress = Math.Clamp(elapsed / length, 0f, 1f);
        bar.SizeDelta = new Vector2(BarWidth * Progress, bar.SizeDelta.Y);
        if (!Earned && Progress >= 1f)
        {
            Earned = true;
            remaining.Value = Tr.T("Reward earned!");
            remaining.Color = Palette.Gold;
            hint.Value = "";
            var earned = onEarned;
            onEarned = null;
            earned?.Invoke();
        }
        else if (!Earned)
        {
            var left = (int)Math.Ceiling(length - elapsed);
            remaining.Value = Tr.F("Reward in {0} s", left);
        }

        if (Earned && elapsed >= length + EarnedLinger)
        {
            Close();
        }
    }
}
