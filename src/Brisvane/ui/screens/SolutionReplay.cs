using System.Globalization;
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Brisvane.UI.Framework;
using Klotski;
using Brisvane.Localization;

namespace Brisvane.UI.Screens;

/// <summary>
/// "Watch the solution" of the finish screen: replays the solver's shortest solution of the level from
/// its start on the board, one move every <see cref="StepInterval"/> seconds, ending with the red car
/// driving out; pause, a step forward and a step back. Only the cars' pictures move: the board map, the
/// move count and every stored record stay as they are, and closing puts each car back where it stood.
/// </summary>
public sealed class SolutionReplay : PageBase<SolutionReplay>, IClosableDialog
{
    /// <summary>Seconds between two moves while playing.</summary>
    public const float StepInterval = 0.8f;

    /// <summary>Seconds a car takes to slide to its new place.</summary>
    public const float SlideTime = 0.35f;

    private static readonly Vector2 BarSize = new(760f, 270f);
    private const float BarMargin = 40f;

    private readonly List<SolveStep> steps = [];
    private RectTransform bar = null!;
    private readonly Dictionary<int, List<GridPoint>> cells = [];
    private readonly List<(CarBlockDesp Car, Vector3 Position, bool Active)> saved = [];
    private CarBlockDesp? red;
    private float waited;

    /// <summary>"Move n of m".</summary>
    public Text progress = null!;

    /// <summary>The pause button, which turns into play while paused.</summary>
    public Node pauseBtn = null!;

    // The pause button's "on/label".
    private Text pauseLabel = null!;

    public Node backBtn = null!;

    public Node forwardBtn = null!;

    public Node closeBtn = null!;

    /// <summary>Moves of the solution shown so far.</summary>
    public int Shown { get; private set; }

    /// <summary>Moves of the solution.</summary>
    public int Count => steps.Count;

    /// <summary>The red car has driven out: the replay is at its end.</summary>
    public bool Escaped { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>Builds the replay's controls under <paramref name="canvas"/>, hidden.</summary>
    public static SolutionReplay Build(Node canvas)
    {
        // The whole window takes the pointer, so nothing under the replay can be touched while it runs.
        var root = ScreenKit.Stretch(canvas, "SolutionReplay");
        root.AddComponent(new Image { Color = Color.Clear });
        var page = new SolutionReplay();
        var barSlot = Layout.FromBottom(BarMargin, BarSize);
        var bar = ScreenKit.Panel(root, "bar", barSlot, Palette.PanelRim, 40f).Node;
        page.bar = bar.GetComponent<RectTransform>()!;
        ScreenKit.Panel(bar, "face", Layout.Centre(barSlot.Grow(-8f, -8f).Size), Palette.PanelFace, 36f).RaycastTarget = false;
        var column = Layout.Column(top: 22f, spacing: 14f);
        page.progress = ScreenKit.Label(bar, "progress", "", 44f, column.Next(new Vector2(BarSize.X - 40f, 64f)), Palette.Gold);
        var row = column.NextRow([140f, 200f, 140f, 200f], 130f, 20f);
        page.backBtn = IconButton(bar, "back", ButtonIconArt.Previous, row[0], () => page.OnBack());
        page.pauseBtn = ScreenKit.MakeButton(bar, "pause", "Pause", row[1], () => page.OnPause()).Node;
        page.pauseLabel = ButtonLooks.Of(page.pauseBtn)?.On.Label ?? new Text();
        page.forwardBtn = IconButton(bar, "forward", ButtonIconArt.Next, row[2], () => page.OnForward());
        page.closeBtn = ScreenKit.MakeButton(bar, "close", "Close", row[3], () => page.OnClose(), Palette.ButtonOff).Node;
        root.SetActive(false);
        root.AddComponent(page);
        TakeInstance(page);
        return page;
    }

    /// <summary>
    /// Starts the replay of the level in play from its start; false, showing nothing, when the level has
    /// no solution to show.
    /// </summary>
    public bool Open()
    {
        if (GameManager.Instance is not { } manager || manager.currLv is not { } level)
        {
            return false;
        }

        var solution = new KlotskiSolver(LevelBoard.ToProblem(level)).solve();
        if (solution is null)
        {
            Log.Error("the level has no solution to replay");
            return false;
        }

        steps.Clear();
        steps.AddRange(solution);
        cells.Clear();
        saved.Clear();
        red = null;
        for (var r = 0; r < level.height; r++)
        {
            for (var c = 0; c < level.width; c++)
            {
                var value = level.data[r, c];
                if (value > 0 && value <= level.blockCount)
                {
                    if (!cells.TryGetValue(value, out var list))
                    {
                        cells[value] = list = [];
                    }

                    list.Add(new GridPoint(c, r));
                }
            }
        }

        foreach (var car in manager.allBlocks)
        {
            car.KillTweens(complete: true);
            car.Node.KillTweens(complete: true);
            saved.Add((car, car.Node.LocalPosition, car.Node.ActiveSelf));
            red = car.isRedCar ? car : red;
            if (cells.TryGetValue(car.blockValue, out var start))
            {
                car.Node.SetActive(true);
                car.Node.LocalPosition = car.RestingPositionOf(start).ToVector3(car.Node.LocalPosition.Z);
            }
        }

        Shown = 0;
        Escaped = false;
        Paused = false;
        waited = 0f;
        PlayPage.Instance?.HideControlsForReplay(true);
        Show();
        Place();
        Refresh();
        return true;
    }

    /// <summary>One move on, or the drive out after the last move.</summary>
    public void OnForward()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        Forward();
        waited = 0f;
    }

    /// <summary>One move back, or the red car back on the board after its drive out.</summary>
    public void OnBack()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        FinishSlides();
        if (Escaped)
        {
            Escaped = false;
            Slide(red, cells.GetValueOrDefault(1));
        }
        else if (Shown > 0)
        {
            Shown--;
            Apply(steps[Shown], -1);
        }

        waited = 0f;
        Refresh();
    }

    /// <summary>Pauses, or plays on (from the start again once the replay has ended).</summary>
    public void OnPause()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        if (Paused && Escaped)
        {
            // Played to the end: play it again from the start.
            FinishSlides();
            while (Shown > 0)
            {
                Shown--;
                Apply(steps[Shown], -1);
                FinishSlides();
            }

            Escaped = false;
            Slide(red, cells.GetValueOrDefault(1));
            FinishSlides();
        }

        Paused = !Paused;
        waited = 0f;
        Refresh();
    }

    /// <summary>Ends the replay: every car back where it stood, and the finish screen again.</summary>
    public void OnClose()
    {
        MusicController.PlayMusicByName(GameConstant.SoundClick);
        FinishSlides();
        foreach (var (car, position, active) in saved)
        {
            if (car.Node is { IsDestroyed: false } node)
            {
                node.LocalPosition = position;
                node.SetActive(active);
            }
        }

        saved.Clear();
        Hide();
        PlayPage.Instance?.HideControlsForReplay(false);
        FinishPage.Instance?.Show();
    }

    /// <summary>Escape closes the replay, as its close button does.</summary>
    void IClosableDialog.CloseFromKeyboard() => OnClose();

    protected override void Update()
    {
        Place();
        if (Paused || Escaped)
        {
            return;
        }

        waited += Game.Time.DeltaTime;
        if (waited >= StepInterval)
        {
            waited = 0f;
            Forward();
        }
    }

    // Under the board while the play screen is laid out in portrait; in landscape in the bottom-left
    // corner, beside the board.
    private void Place()
    {
        var size = Node.GetComponent<RectTransform>()!.Size;
        var wide = Layout.IsLandscape(size);
        var anchor = wide ? Anchors.BottomLeft : Anchors.Bottom;
        if (bar.AnchorMin != anchor)
        {
            bar.SetAnchors(anchor, anchor, keepPlace: false);
        }

        bar.AnchoredPosition = new Vector2(wide ? BarMargin + (BarSize.X / 2f) : 0f, BarMargin + (BarSize.Y / 2f));
    }

    private static Node IconButton(Node parent, string name, string icon, Slot slot, Action onClick)
    {
        var button = ScreenKit.MakeButton(parent, name, "", slot, onClick, Palette.ButtonOff).Node;
        var side = Math.Min(slot.Size.X, slot.Size.Y) * 0.6f;
        ScreenKit.Picture(button, "icon", icon, Layout.Centre(new Vector2(side, side)));
        return button;
    }

    private void Forward()
    {
        FinishSlides();
        if (Shown < steps.Count)
        {
            Apply(steps[Shown], 1);
            Shown++;
        }
        else if (!Escaped && red is not null && GameManager.Instance is { } manager)
        {
            Escaped = true;
            var end = manager.getCarEndPos().ToVector3(red.Node.LocalPosition.Z);
            var distance = Vector3.Distance(red.Node.LocalPosition, end);
            red.Node.LocalMoveTo(end, distance / GameConstant.CarEscapeSpeed, Ease.Linear);
            Paused = true;
        }

        Refresh();
    }

    // Moves the car of `step` by its displacement (play-field cells, y up), `sign` 1 forwards, -1 back.
    private void Apply(SolveStep step, int sign)
    {
        if (!cells.TryGetValue(step.blockId, out var list))
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            list[i] = new GridPoint(list[i].x + (sign * step.distance.x), list[i].y - (sign * step.distance.y));
        }

        Slide(saved.Find(s => s.Car.blockValue == step.blockId).Car, list);
    }

    private static void Slide(CarBlockDesp? car, List<GridPoint>? to)
    {
        if (car is null || to is null)
        {
            return;
        }

        car.Node.LocalMoveTo(car.RestingPositionOf(to).ToVector3(car.Node.LocalPosition.Z), SlideTime, Ease.InOutSine);
    }

    private void FinishSlides()
    {
        foreach (var (car, _, _) in saved)
        {
            car.Node.CompleteTweens();
        }
    }

    private void Refresh()
    {
        progress.Value = Tr.F("Shortest solution: move {0} of {1}", Shown, steps.Count);
        pauseLabel.Value = Paused ? (Escaped ? Tr.T("Again") : Tr.T("Play")) : Tr.T("Pause");
    }
}
