using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Services.Ads;
using Brisvane.Services.Analytics;
using Brisvane.Tests.Gameplay;
using Brisvane.Tests.Services;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Monkey;

/// <summary>Where a run of the monkey ended: the figures, and the broken invariant with the action and frame at which it broke.</summary>
public sealed record MonkeyResult(
    int Seed,
    int Actions,
    long Frames,
    int Kills,
    int CleanRestarts,
    int Resizes,
    int Wins,
    int VideosWatched,
    int VideosLeft,
    int Payments,
    int Purchases,
    TimeSpan Elapsed,
    MonkeyViolation? Violation,
    int FailedAction,
    long FailedFrame,
    string FailedActionText,
    IReadOnlyList<string> LastActions,
    IReadOnlyDictionary<string, int> Tolerated)
{
    public bool Passed => Violation is null;

    /// <summary>The widened game was played.</summary>
    public bool Wide { get; init; }

    /// <summary>Attempts started (levels played, restarts of a level included).</summary>
    public int Attempts { get; init; }

    /// <summary>Actions on the pad.</summary>
    public int PadActions { get; init; }

    /// <summary>Moves of a shortest solution made (the widened game).</summary>
    public int SolverMoves { get; init; }

    /// <summary>Frames on each screen, by the title of its keys (the widened game).</summary>
    public IReadOnlyDictionary<string, long> Screens { get; init; } = new Dictionary<string, long>();

    public override string ToString()
    {
        var figures = string.Create(CultureInfo.InvariantCulture,
            $"seed {Seed}: {Actions} actions, {Frames} frames, {Kills} kills, {CleanRestarts} clean restarts, {Resizes} resizes, {Wins} wins, {VideosWatched} videos watched, {VideosLeft} left early, {Payments} rewards paid, {Purchases} hints bought, {Elapsed.TotalSeconds:0.0} s");
        if (Wide)
        {
            figures += string.Create(CultureInfo.InvariantCulture, $", {Attempts} attempts, {PadActions} pad actions, {SolverMoves} solution moves");
        }

        if (Tolerated.Count > 0)
        {
            figures += "; tolerated: " + string.Join(", ", Tolerated.Select(t => t.Key + " x" + t.Value.ToString(CultureInfo.InvariantCulture)));
        }

        return Violation is null
            ? figures
            : figures + string.Create(CultureInfo.InvariantCulture, $"\n  FAILED at action {FailedAction} ({FailedActionText}), frame {FailedFrame}: {Violation.Message}\n  the actions before it:\n    {string.Join("\n    ", LastActions)}\n  replay: BRISVANE_MONKEY_SEEDS={Seed} BRISVANE_MONKEY_ACTIONS={FailedAction + 1}{(Wide ? " BRISVANE_MONKEY_WIDE=1" : " BRISVANE_MONKEY_WIDE=0")} dotnet test -c Release --filter Monkey");
    }
}

/// <summary>
/// A seeded random player. It plays a document of small levels through the headless host (fake clock,
/// scripted pointer and keys): clicks and double-clicks anywhere, mostly on buttons and cars, drags cars
/// and anything else, presses every key of the keyboard table (also while cars and dialogs move), resizes
/// the window, watches some rewarded videos to the end and leaves others, and now and then stops the
/// game, either killed (the next start reads a copy of the data folder as it stood after that frame) or
/// closed cleanly. After every frame the <see cref="MonkeyLedger"/> checks the invariants. Everything it
/// does follows from the seed, so a failing seed fails again at the same frame.
/// </summary>
public sealed class MonkeyPlayer : IDisposable
{
    /// <summary>The window sizes of the widened game: a tall window, a wide one and a small one.</summary>
    public static readonly (int Width, int Height)[] WideSizes = [(540, 960), (1280, 800), (800, 600)];

    /// <summary>The day the widened game plays on: its daily puzzle, and the clock the rating prompt counts from.</summary>
    public static readonly DateTimeOffset WideToday = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    private static readonly (int Width, int Height)[] WindowSizes =
    [
        (1080, 1920), (540, 960), (720, 1280), (600, 800), (1280, 800), (800, 600), (1920, 1080), (1024, 1024),
    ];

    private readonly Random random;
    private readonly string document;
    private readonly string root;
    private readonly MonkeyLedger ledger = new();
    private readonly bool wide;
    private readonly Dictionary<string, long> screenFrames = [];
    private MonkeyAttempts attempts = null!;
    private DateTimeOffset reviewNow = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
    private int padActions;
    private int attemptsStarted;
    private int solverMoves;
    private readonly ErrorSink errors = new();
    private readonly SceneRenderer renderer = new();
    private readonly IDisposable randomScope;
    private readonly Queue<string> history = new();
    private readonly IReadOnlySet<string> tolerate;
    private readonly Dictionary<string, int> tolerated = [];
    private PlayGame game = null!;
    private IDisposable? logScope;
    private int sessions;
    private long frames;
    private int kills;
    private int cleanRestarts;
    private int resizes;
    private int action;
    private string actionText = "start";
    private (int Width, int Height) size = WindowSizes[0];

    /// <param name="seed">Everything the player does follows from it.</param>
    /// <param name="tolerate">Kinds of violation (<see cref="MonkeyViolation.Kind"/>) that are counted and played past instead of ending the run: a soak can look beyond the faults already known.</param>
    /// <param name="wide">Plays the widened game (<see cref="WideSizes"/>, the pad, puzzle codes on the clipboard, the day's puzzle on a fixed date, the rating prompt's days passing, a wallet that starts without hints, and moves of a shortest solution now and then) with a random stream of its own: the seeds of the narrow game keep playing as before.</param>
    public MonkeyPlayer(int seed, IReadOnlySet<string>? tolerate = null, bool wide = false)
    {
        Seed = seed;
        this.wide = wide;
        this.tolerate = tolerate ?? new HashSet<string>();
        random = new Random(seed);
        randomScope = GameRandom.Scope(seed);
        if (wide)
        {
            size = WideSizes[random.Next(WideSizes.Length)];
        }

        document = Document();
        root = Path.Combine(Path.GetTempPath(), "brisvane-monkey-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
    }

    public int Seed { get; }

    /// <summary>The game in front; it runs on after <see cref="Run"/> until the player is disposed, so a replay can look at it.</summary>
    public PlayGame Game => game;

    /// <summary>The levels the monkey plays: small boards it can solve by chance, in chapters of one to four levels, so it finishes chapters and fills boxes.</summary>
    public static string Document() => Fixtures.Document(
        [
            Fixtures.Level(Fixtures.RightExit, 6, 3),
            Fixtures.Level(Fixtures.Drag, 6, 3),
            Fixtures.Level(Fixtures.LeftExit, 1, 3),
            Fixtures.Level(Fixtures.TopExit, 3, 1),
        ],
        ("Second", [Fixtures.Level(Fixtures.BottomExit, 3, 6), Fixtures.Level(Fixtures.CornerExit, 1, 6)]),
        ("Third", [Fixtures.Level(Fixtures.Seven, 7, 4), Fixtures.Level(Fixtures.RightExit, 6, 3)]));

    /// <summary>Plays <paramref name="actions"/> actions, or until an invariant breaks.</summary>
    public MonkeyResult Run(int actions)
    {
        var watch = Stopwatch.StartNew();
        MonkeyViolation? violation = null;
        try
        {
            Start(Path.Combine(root, "data0"), restarted: false, before: null);
            for (action = 0; action < actions; action++)
            {
                Act();
                if (game.Host.Game.QuitRequested)
                {
                    actionText += ", then the game quit";
                    Restart(kill: false);
                }
            }
        }
        catch (MonkeyViolation v)
        {
            violation = v;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            violation = new MonkeyViolation("exception", e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);
        }

        watch.Stop();
        return new MonkeyResult(Seed, Math.Min(action + 1, actions), frames, kills, cleanRestarts, resizes, ledger.Wins, ledger.VideosWatched, ledger.VideosLeft,
            ledger.Payments, ledger.Purchases, watch.Elapsed, violation, action, frames, actionText, [.. history], new Dictionary<string, int>(tolerated))
        {
            Wide = wide,
            Attempts = attemptsStarted + (attempts?.Starts ?? 0),
            PadActions = padActions,
            SolverMoves = solverMoves,
            Screens = new Dictionary<string, long>(screenFrames.Concat((attempts?.Kinds ?? []).Select(k => KeyValuePair.Create("attempts " + k.Key, (long)k.Value)))
                .GroupBy(p => p.Key).ToDictionary(g => g.Key, g => g.Sum(p => p.Value))),
        };
    }

    // One action of the player, then a few frames more or less, so the next one may land in an animation.
    private void Act()
    {
        Remember();
        var host = game.Host;
        var roll = random.Next(1000);
        if (VideoPanel() is { } panel)
        {
            // Most videos are watched to their end, some are left early, and with others the player carries on.
            var choice = random.Next(4);
            if (choice < 2)
            {
                actionText = "wait for the video to end";
                host.RunUntil(() => !panel.Node.ActiveInHierarchy, 600);
                After();
                return;
            }

            if (choice == 2)
            {
                actionText = "leave the video early";
                host.Run(random.Next(0, 60));
                if (random.Next(2) == 0 && panel.Node.ActiveInHierarchy)
                {
                    Click(host.ScreenOf(panel.CloseButton.Node.GetComponent<RectTransform>()!.WorldCenter), "the video's close button");
                }
                else
                {
                    host.PressKey(Key.Escape);
                }

                After();
                return;
            }
        }

        if (wide && random.Next(100) < 35)
        {
            WideAct();
            After();
            return;
        }

        if (roll < 300)
        {
            ClickButton();
        }
        else if (roll < 520)
        {
            DragCar();
        }
        else if (roll < 580)
        {
            Click(RandomPoint(), "anywhere");
        }
        else if (roll < 620)
        {
            var point = RandomPoint();
            actionText = "double-click anywhere at " + Show(point);
            host.Click(point);
            host.Run(random.Next(0, 10));
            host.Click(point);
        }
        else if (roll < 660)
        {
            var from = RandomPoint();
            var to = RandomPoint();
            actionText = "drag from " + Show(from) + " to " + Show(to);
            host.Drag(from, to, random.Next(1, 15));
        }
        else if (roll < 880)
        {
            PressKey();
        }
        else if (roll < 920)
        {
            var seconds = (float)(0.5 + (random.NextDouble() * 9.0));
            actionText = "wait " + seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
            host.RunSeconds(seconds);

            // A second is more than any slide by the keys or settling takes.
            if (seconds >= 1f)
            {
                Check(() => MonkeyLedger.CheckCarsAtRest(host.Game));
            }
        }
        else if (roll < 945)
        {
            actionText = "settle";
            host.RunUntil(() => host.Game.Tweens.ActiveCount == 0, 600);
        }
        else if (roll < 965)
        {
            Resize();
        }
        else if (roll < 982)
        {
            Restart(kill: true);
            return;
        }
        else if (roll < 990)
        {
            Restart(kill: false);
            return;
        }
        else
        {
            actionText = "type a code";
            const string letters = "0123456789abcdefghjkmnpqrstuvwxyzABC-";
            var text = new string([.. Enumerable.Range(0, random.Next(1, 40)).Select(_ => letters[random.Next(letters.Length)])]);
            host.Type(text);
        }

        After();
    }

    // The last actions, each with its frame and the screen it started on, for the report of a failure.
    private void Remember()
    {
        var screen = game.Host.Game.Components.FindAll<KeyboardShortcuts>().FirstOrDefault()?.Current?.Title ?? "-";
        if (action > 0)
        {
            history.Enqueue(string.Create(CultureInfo.InvariantCulture, $"{action - 1}: {actionText} (until frame {frames})"));
        }

        history.Enqueue(string.Create(CultureInfo.InvariantCulture, $"   frame {frames}, screen {screen}, {Situation()}"));
        while (history.Count > 60)
        {
            history.Dequeue();
        }
    }

    private static string Situation()
    {
        var level = ApplicationModel.currModelName + " " + ApplicationModel.currLevelIndex.ToString(CultureInfo.InvariantCulture);
        return GameManager.Instance is { } m
            ? string.Create(CultureInfo.InvariantCulture, $"level {level}, moves {m.currMoves}, success {m.success}, touch {m.touchDown}, coins {ApplicationModel.DiamondCnt}, hints {ApplicationModel.HintCount}, meter {FinishPage.currStars}{Away(m)}")
            : "level " + level;
    }

    // Cars whose picture stands away from their cells (while they move, or when they should not).
    private static string Away(GameManager m)
    {
        var away = m.allBlocks.Where(c => Vector2.Distance(PlayGame.At(c), new Vector2(c.GetPos().x, c.GetPos().y)) > 0.05f * GameConstant.CarWidth).Select(c => c.blockValue.ToString(CultureInfo.InvariantCulture)).ToList();
        return away.Count == 0 ? "" : ", away from their cells: car " + string.Join(", ", away);
    }

    // The frames after an action: none, a few (within an animation) or until things are still.
    private void After()
    {
        var host = game.Host;
        var roll = random.Next(10);
        if (roll < 3)
        {
            return;
        }

        if (roll < 6)
        {
            host.Run(random.Next(1, 6));
        }
        else if (roll < 9)
        {
            host.Run(random.Next(6, 40));
        }
        else
        {
            host.RunUntil(() => host.Game.Tweens.ActiveCount == 0, 300);
        }
    }

    // The buttons of the screens the widened game visits on purpose, besides the ones it finds by chance.
    private static readonly HashSet<string> TourNames =
    [
        "code", "custom", "editor", "play daily", "calendar", "play", "paste", "test", "save", "edit", "next", "retry", "watch",
        "hint", "skip", "bomb", "undo", "restart", "consume coin btn", "vedio btn", "video btn", "nothanks", "ad btn", "close btn",
        "rate", "later", "never", "feedback", "copy result", "levels", "return", "home", "previous", "back", "forward", "close",
    ];

    private static readonly PadButton[] PadButtons = Enum.GetValues<PadButton>();

    private static readonly PadButton[] PadDirections = [PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight, PadButton.StickUp, PadButton.StickDown, PadButton.StickLeft, PadButton.StickRight];

    // Codes the widened game keeps on the clipboard: two boards it can solve, one it may not, and text that is no code.
    private static readonly Lazy<string[]> Codes = new(() =>
    [
        PuzzleCode.Encode(Fixtures.Level(Fixtures.RightExit, 6, 3)),
        PuzzleCode.Encode(Fixtures.Level(Fixtures.Drag, 6, 3)),
        PuzzleCode.Encode(Fixtures.Level(["0 0 0 0 0 0", "0 0 0 3 0 0", "1 1 0 3 0 0", "0 0 0 3 4 4", "0 2 2 0 0 5", "0 0 0 0 0 5"], 6, 3)),
        "not a code at all",
    ]);

    // One action of the widened game: the pad, a button of the tour, a move of a shortest solution, days passing, or a new clipboard.
    private void WideAct()
    {
        var roll = random.Next(100);
        if (roll < 30)
        {
            PadAct();
        }
        else if (roll < 60)
        {
            TourButton();
        }
        else if (roll < 85)
        {
            SolverMove();
        }
        else if (roll < 93)
        {
            var days = random.Next(1, 4);
            actionText = "let " + days + " days pass for the rating prompt";
            reviewNow = reviewNow.AddDays(days);
        }
        else
        {
            var code = Codes.Value[random.Next(Codes.Value.Length)];
            actionText = "put \"" + code + "\" on the clipboard";
            game.Host.Clipboard.SetText(code);
        }
    }

    private void PadAct()
    {
        var host = game.Host;
        padActions++;
        var roll = random.Next(10);
        if (roll < 3)
        {
            var direction = PadDirections[random.Next(PadDirections.Length)];
            var held = random.Next(2, 50);
            actionText = "hold the pad's " + direction + " for " + held + " frames";
            host.HoldPad(direction);
            host.Run(held);
            host.LiftPad(direction);
        }
        else if (roll == 3)
        {
            actionText = "hold the pad's right trigger for 0.8 s";
            host.HoldPad(PadButton.RightTrigger);
            host.RunSeconds(0.8f);
            host.LiftPad(PadButton.RightTrigger);
        }
        else if (roll == 4)
        {
            var first = PadButtons[random.Next(PadButtons.Length)];
            var second = random.Next(2) == 0 ? first : PadButtons[random.Next(PadButtons.Length)];
            var gap = random.Next(0, 10);
            actionText = "press the pad's " + first + ", then " + second + " " + gap + " frames later";
            host.PressPad(first);
            host.Run(gap);
            host.PressPad(second);
        }
        else
        {
            // The south button and the directions most, as a player on a pad presses them.
            var button = random.Next(3) == 0 ? PadButtons[random.Next(PadButtons.Length)] : random.Next(2) == 0 ? PadButton.South : PadDirections[random.Next(4)];
            actionText = "press the pad's " + button;
            host.PressPad(button);
        }
    }

    private void TourButton()
    {
        var host = game.Host;
        var buttons = host.Game.Components.FindAll<Button>()
            .Where(b => b.Node.ActiveInHierarchy && b.IsInteractable && b.Node.GetComponent<RectTransform>() is not null
                && (TourNames.Contains(b.Node.Name) || b.Node.Name.StartsWith("day", StringComparison.Ordinal)))
            .ToList();
        if (buttons.Count == 0)
        {
            ClickButton();
            return;
        }

        var button = buttons[random.Next(buttons.Count)];
        var point = host.ScreenOf(button.Node.GetComponent<RectTransform>()!.WorldCenter);
        var gap = random.Next(6) == 0 ? random.Next(0, 20) : -1;
        actionText = (gap >= 0 ? "double-click " : "click ") + button.Node.Name + " of the tour at " + Show(point) + (gap >= 0 ? " (" + gap + " frames apart)" : "");
        host.Click(point);
        if (gap >= 0)
        {
            host.Run(gap);
            host.Click(point);
        }
    }

    // The first move of a shortest solution of the board as it stands (or the car a guided hint shows, to its target), dragged there.
    private void SolverMove()
    {
        var host = game.Host;
        if (GameManager.Instance is not { } m || m.Session is not { IsLive: true } || m.allBlocks.Count == 0 || PlayPage.Instance?.Node.ActiveInHierarchy != true)
        {
            TourButton();
            return;
        }

        CarBlockDesp? car;
        Vector2 by;
        if (m.currTutorCar is { } led && led.tutorTargetHolders.Count == led.holders.Count && led.holders.Count > 0 && m.allBlocks.Contains(led))
        {
            car = led;
            var d = led.tutorTargetHolders[0] - led.holders[0];
            by = new Vector2(d.x, -d.y);
        }
        else
        {
            var solution = new Klotski.KlotskiSolver(m.ConstructSolveInput()).solve();
            if (solution is not { Count: > 0 } || m.getCarByStep(solution[0]) is not { } next)
            {
                DragCar();
                return;
            }

            car = next;
            by = new Vector2(solution[0].distance.x, solution[0].distance.y);
        }

        solverMoves++;
        var cell = GameConstant.CarWidth;
        var from = PlayGame.At(car) + (new Vector2(Jitter(0.3f), Jitter(0.3f)) * cell);
        var frames = random.Next(1, 12);
        actionText = "drag car " + car.blockValue + " by " + Show(by) + " cells over " + frames + " frames, as a shortest solution goes";
        host.PressWorld(from);
        host.MoveToWorld(from + (by * cell), frames);
        host.Release();
    }

    /// <summary>A clock that stands at one moment.</summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private void ClickButton()
    {
        var host = game.Host;
        var buttons = host.Game.Components.FindAll<Button>()
            .Where(b => b.Node.ActiveInHierarchy && b.IsInteractable && b.Node.GetComponent<RectTransform>() is not null)
            .ToList();
        if (buttons.Count == 0)
        {
            Click(RandomPoint(), "anywhere (no button)");
            return;
        }

        var button = buttons[random.Next(buttons.Count)];
        var rect = button.Node.GetComponent<RectTransform>()!;
        var point = host.ScreenOf(rect.WorldCenter) + new Vector2(Jitter(6f), Jitter(6f));
        var name = button.Node.Name;
        if (random.Next(4) == 0)
        {
            var gap = random.Next(0, 20);
            actionText = "double-click " + name + " (" + gap + " frames apart) at " + Show(point);
            host.Click(point);
            host.Run(gap);
            host.Click(point);
        }
        else
        {
            Click(point, name);
        }
    }

    private void Click(Vector2 point, string what)
    {
        actionText = "click " + what + " at " + Show(point);
        game.Host.Click(point);
    }

    private void DragCar()
    {
        var host = game.Host;
        if (GameManager.Instance is not { } m || m.allBlocks.Count == 0 || PlayPage.Instance?.Node.ActiveInHierarchy != true)
        {
            ClickButton();
            return;
        }

        // The red car more often than the others, towards its exit or anywhere along its line.
        var car = random.Next(3) == 0 ? m.allBlocks.FirstOrDefault(c => c.isRedCar) ?? m.allBlocks[0] : m.allBlocks[random.Next(m.allBlocks.Count)];
        var cell = GameConstant.CarWidth;
        var from = PlayGame.At(car) + (new Vector2(Jitter(0.35f), Jitter(0.35f)) * cell);
        var lying = car.holders.Count > 1 && car.holders[0].y == car.holders[1].y;
        var cells = (float)(random.Next(-4, 5) + (random.Next(3) == 0 ? random.NextDouble() - 0.5 : 0.0));
        var by = (lying ? new Vector2(cells, 0f) : new Vector2(0f, cells)) + (new Vector2(Jitter(0.3f), Jitter(0.3f)) * (random.Next(4) == 0 ? 3f : 1f));
        var frames = random.Next(1, 10);
        actionText = "drag car " + car.blockValue + " by " + Show(by) + " cells over " + frames + " frames";
        host.PressWorld(from);
        host.MoveToWorld(from + (by * cell), frames);
        if (random.Next(5) == 0)
        {
            // Held a while before the release.
            host.Run(random.Next(1, 30));
        }

        host.Release();
    }

    private void PressKey()
    {
        var host = game.Host;
        var keys = BoundKeys();
        var key = keys[random.Next(keys.Count)];
        var roll = random.Next(10);
        if (roll == 0 && key is Key.Left or Key.Right or Key.Up or Key.Down)
        {
            var held = random.Next(2, 40);
            actionText = "hold " + key + " for " + held + " frames";
            host.HoldKey(key);
            host.Run(held);
            host.LiftKey(key);
        }
        else if (roll == 1 && key == Key.Tab)
        {
            actionText = "press Shift+Tab";
            host.PressKey(Key.Tab, shift: true);
        }
        else if (roll == 2)
        {
            var second = keys[random.Next(keys.Count)];
            var gap = random.Next(0, 8);
            actionText = "press " + key + ", then " + second + " " + gap + " frames later";
            host.PressKey(key);
            host.Run(gap);
            host.PressKey(second);
        }
        else
        {
            actionText = "press " + key;
            host.PressKey(key);
        }
    }

    // Every key of the keyboard table, and the keys the focus and the board read themselves.
    private List<Key> BoundKeys()
    {
        var keys = new List<Key> { Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab, Key.Enter, Key.Space, Key.Escape, Key.Z, Key.R, Key.H, Key.M, Key.Backspace };
        if (game.Host.Game.Components.FindAll<KeyboardShortcuts>().FirstOrDefault() is { } table)
        {
            foreach (var binding in table.Screens.SelectMany(s => s.Bindings).Concat(table.Everywhere))
            {
                keys.AddRange(binding.Keys);
            }
        }

        return [.. keys.Distinct().Order()];
    }

    private void Resize()
    {
        var next = wide ? WideSizes[random.Next(WideSizes.Length)] : WindowSizes[random.Next(WindowSizes.Length)];
        actionText = "resize the window to " + next.Width + "x" + next.Height;
        size = next;
        game.Host.Game.ScreenWidth = next.Width;
        game.Host.Game.ScreenHeight = next.Height;
        resizes++;
        game.Host.Run();
    }

    // A kill: the next start reads a copy of the data folder as this frame left it. A clean stop: the game
    // is closed as its window would close it, and starts again on its own folder.
    private void Restart(bool kill)
    {
        var host = game.Host;
        Check(ledger.CheckStop);
        MonkeyHoldings held;
        string folder;
        if (kill)
        {
            actionText = "kill the game after frame " + frames + " and start it on a copy of its data folder";
            held = MonkeyHoldings.Read();
            folder = Path.Combine(root, "data" + (sessions + 1).ToString(CultureInfo.InvariantCulture));
            PlayGame.CopyDataFolder(host.DataDir, folder);
            kills++;
        }
        else
        {
            actionText = "close the game and start it again";
            host.Game.Close();
            held = MonkeyHoldings.Read();
            folder = host.DataDir;
            cleanRestarts++;
        }

        attemptsStarted += attempts.Starts;
        foreach (var (kind, n) in attempts.Kinds)
        {
            screenFrames["attempts " + kind] = screenFrames.GetValueOrDefault("attempts " + kind) + n;
        }

        Stop();
        Start(folder, restarted: true, before: held);
    }

    private void Start(string folder, bool restarted, MonkeyHoldings? before)
    {
        sessions++;
        game = new PlayGame(document, folder, keepDocument: true, home: true,
            services: wide ? g => g.SetService<TimeProvider>(new FixedTime(WideToday)) : null,
            beforeStart: g => AdKit.UseAds(g, fillRate: 0.85, load: 0.3, video: 1.5, retry: 1));
        var host = game.Host;
        if (wide)
        {
            host.Clipboard.SetText(Codes.Value[random.Next(Codes.Value.Length)]);
            Brisvane.Services.Review.StoreReview.Of(host.Game)!.Now = () => reviewNow;
            if (!restarted)
            {
                // A wallet with no hints and a few coins: the hint dialog opens, and coins buy hints.
                ApplicationModel.HintCount = 0;
                ApplicationModel.DiamondCnt = 250;
            }
        }

        foreach (var line in host.Log.Entries.Where(e => e.Level == LogLevel.Error))
        {
            errors.Write(line);
        }

        logScope = Log.Scope(errors);
        if (KTRVADManager.Instance is { } ads)
        {
            // A video's reward is the player's from the moment it has played to its end.
            ads.OnRewardEarned += (_, _) => ledger.VideoWatched();
            ads.OnRewardSkip += (_, _) => ledger.VideoLeft();
        }

        if (size != WindowSizes[0])
        {
            host.Game.ScreenWidth = size.Width;
            host.Game.ScreenHeight = size.Height;
        }

        attempts = new MonkeyAttempts();
        host.Draw = (g, backend) =>
        {
            renderer.Render(g, backend);
            frames++;
            Check(() =>
            {
                ledger.CheckFrame(errors.Take());
                attempts.CheckFrame(ledger.LastEvents, g);
            });
            if (wide)
            {
                var screen = g.Components.FindAll<KeyboardShortcuts>().FirstOrDefault()?.Current?.Title ?? "-";
                if (RateDialog.Instance?.Node.ActiveInHierarchy == true)
                {
                    screen = nameof(RateDialog);
                }
                else if (screen == KeyboardShortcuts.DialogTitle && g.Components.FindAll<Brisvane.UI.Framework.IClosableDialog>() is [.., var top])
                {
                    // A dialog by its kind.
                    screen = top.GetType().Name;
                }

                screenFrames[screen] = screenFrames.GetValueOrDefault(screen) + 1;
            }
        };

        if (before is not null)
        {
            var now = MonkeyHoldings.Read();
            if (before.Differences(now) is { Count: > 0 } d)
            {
                Check(() => throw new MonkeyViolation("changed by the restart", string.Join("; ", d.Take(6))));
            }
        }

        ledger.Begin();
        if (restarted)
        {
            Check(ledger.CheckOwedAfterRestart);
        }

        host.Run();
    }

    // Runs a check; a violation of a tolerated kind is counted, and the account starts again from the game as it stands.
    private void Check(Action check)
    {
        try
        {
            check();
        }
        catch (MonkeyViolation v) when (tolerate.Contains(v.Kind))
        {
            tolerated[v.Kind] = tolerated.GetValueOrDefault(v.Kind) + 1;
            ledger.Rebase(v.Kind);
            attempts.Rebase();
        }
    }

    private void Stop()
    {
        logScope?.Dispose();
        logScope = null;
        (game.Host.Game.GetService<IAnalyticsService>() as IDisposable)?.Dispose();
        game.Host.Draw = null;
        game.Dispose();
    }

    private RewardedVideoPanel? VideoPanel() =>
        game.Host.Game.Components.FindAll<RewardedVideoPanel>().FirstOrDefault(p => p.Node.ActiveInHierarchy);

    private Vector2 RandomPoint() => new(random.Next(0, size.Width), random.Next(0, size.Height));

    private float Jitter(float range) => (float)((random.NextDouble() * 2.0) - 1.0) * range;

    private static string Show(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##})");

    public void Dispose()
    {
        try
        {
            if (game is not null)
            {
                Stop();
            }
        }
        finally
        {
            ApplicationModel.LevelDocumentSource = ApplicationModel.LoadPackagedDocument;
            randomScope.Dispose();

            // A worker of a game just ended may still write a late file; a few tries outlast it, else the folder is left behind.
            for (var attempt = 0; attempt < 5 && Directory.Exists(root); attempt++)
            {
                try
                {
                    Directory.Delete(root, recursive: true);
                }
                catch (IOException)
                {
                    Thread.Sleep(50);
                }
                catch (UnauthorizedAccessException)
                {
                    break;
                }
            }
        }
    }

    /// <summary>Collects the error lines of the game in front.</summary>
    private sealed class ErrorSink : ILogSink
    {
        private readonly List<string> lines = [];

        public void Write(in LogEntry entry)
        {
            if (entry.Level != LogLevel.Error)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(entry.Message);
            }
        }

        public IReadOnlyList<string> Take()
        {
            lock (lines)
            {
                if (lines.Count == 0)
                {
                    return [];
                }

                var taken = lines.ToList();
                lines.Clear();
                return taken;
            }
        }
    }
}
