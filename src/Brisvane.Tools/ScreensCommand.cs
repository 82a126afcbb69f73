/*
 * Turns a screen name into a saved picture by running the real game for a set number of frames and
 * steering it with timers. Run parses the options, creates a temporary data folder, sets up the
 * game inside the window host's callback and attaches a Driver to the main scene once that has
 * loaded. The Driver's Go then opens pages through their static instances, which exist only after
 * the scene is up, and for the won-level screens goes on to Play and Won. Progress is faked
 * through ApplicationModel, so the order of its calls matters. The wait in Screens must outlast
 * the delays the Driver chains for that screen.
 */
using System.Globalization;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Engine.RaylibHost;
using Brisvane.Engine.Scene;
using Brisvane.Daily;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Scenes;
using Brisvane.Engine.Input;
using Brisvane.UI.Screens;
using Klotski;

namespace Brisvane.Tools;

/// <summary>
/// Opens the game in a window on a fresh data folder, leads it to one screen the way play would (a
/// few levels passed, a chapter completed, a level won) and saves a PNG of the window: the pictures
/// of the README. Needs a display (xvfb-run -a works).
/// </summary>
public static class ScreensCommand
{
    /// <summary>The screens it can show, with the seconds to wait before the picture.</summary>
    public static readonly IReadOnlyDictionary<string, float> Screens = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["home"] = 1.5f,
        ["chapters"] = 1.5f,
        ["levels"] = 1.5f,
        ["reward"] = 4f,
        ["finish"] = 3.3f,
        ["box"] = 6.8f,
        ["replay"] = 5.8f,
        ["stats"] = 1.8f,
        ["settings"] = 1.5f,
        ["privacy"] = 1.8f,
        ["tutorial"] = 2f,
        ["locked"] = 1.4f,
        ["languages"] = 1.8f,
        ["level"] = 1.8f,
        ["custom"] = 1.5f,
        ["menu"] = 2f,
        ["play"] = 1.8f,
        ["code"] = 1.8f,
        ["code-refused"] = 1.8f,
        ["settings"] = 1.8f,
        ["shortcuts"] = 1.8f,
        ["accessibility"] = 1.8f,
        ["editor"] = 2f,
        ["editor7"] = 2f,
        ["editor-refused"] = 2f,
        ["customlist"] = 1.5f,
        ["daily"] = 1.5f,
        ["daily-finish"] = 2.5f,
    };

    /// <summary>
    /// Returns the host's own exit code after a run, or 2 when the output file is refused
    /// beforehand; bad options throw UsageException instead. Everything that can be refused is
    /// checked before the data folder is created, so those exits leave nothing to clean up.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? screen = null, file = null, language = null, pad = null;
        int width = 540, height = 960;
        int? frames = null;
        var theme = "dark";
        var textScale = 100;
        // Options come in pairs of name and value. The bound i + 1 < args.Length keeps args[i + 1]
        // valid, so a last name without a value is skipped here and caught by the odd-length test
        // after the loop.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--screen":
                    screen = args[i + 1];
                    break;
                case "--out":
                    file = args[i + 1];
                    break;
                case "--lang":
                    language = args[i + 1];
                    break;
                case "--pad":
                    pad = args[i + 1];
                    break;
                case "--theme":
                    theme = args[i + 1];
                    // The id is checked here, while the options are read, because Theme.Of is
                    // called with it much later, inside the running game.
                    if (Brisvane.Art.Theme.All.All(t => t.Id != theme))
                    {
                        throw new UsageException("--theme needs " + string.Join("|", Brisvane.Art.Theme.All.Select(t => t.Id)));
                    }

                    break;
                case "--text-scale":
                    // The limits come from ApplicationModel but the message spells them out, as
                    // does the usage text further down, so a change to those constants needs both
                    // texts changed too.
                    if (!int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out textScale) || textScale < ApplicationModel.TextScaleMin || textScale > ApplicationModel.TextScaleMax)
                    {
                        throw new UsageException("--text-scale needs a percentage from 80 to 150");
                    }

                    break;
                case "--window":
                    var parts = args[i + 1].Split('x');
                    // Exactly two parts are needed: "540x960" gives 540 and 960, while "540" or
                    // "540x960x2" is refused. The parts are written straight into width and
                    // height, replacing the defaults.
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out width) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out height))
                    {
                        throw new UsageException("--window needs a size like 540x960");
                    }

                    break;
                case "--frames":
                    // Zero and negative counts are refused along with text that is no number. When
                    // the option is absent, frames stays null and the count is worked out from the
                    // screen's wait.
                    frames = int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n
                        : throw new UsageException("--frames needs a number of frames above 0");
                    break;
                default:
                    throw new UsageException($"screens does not know {args[i]}");
            }
        }

        // The lookup comes last because screen must be non-null by then; it also sets seconds,
        // which the frame count below relies on. The list of names in the message is built from
        // the same dictionary, so a new screen shows up there by itself.
        if (screen is null || file is null || args.Length % 2 != 0 || !Screens.TryGetValue(screen, out var seconds))
        {
            throw new UsageException("screens needs --screen " + string.Join("|", Screens.Keys) + " --out FILE [--window WxH] [--frames N] [--lang CODE] [--pad NAME] [--theme dark|light|contrast] [--text-scale 80..150]");
        }

        if (OutputFile.WhyNotWritable(file) is { } refused)
        {
            error.WriteLine("error: " + refused);
            return 2;
        }

        // A new GUID for each run gives the game an empty folder, so the picture starts from no
        // progress, and runs side by side do not share data.
        var data = Path.Combine(Path.GetTempPath(), "brisvane-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Log lines go to the error writer, which leaves the normal output with just the closing
        // result line.
        using var logScope = Log.Scope(new ConsoleLogSink(error));
        try
        {
            // Without --frames the run lasts the screen's wait at 60 frames a second: "home" with
            // 1.5 gives 90 frames. A --frames value changes the length of the run but none of the
            // Driver's delays, so a small one can end it before the screen has opened. The path is
            // made absolute here.
            var host = new WindowHost(new WindowHostOptions
            {
                App = Product.Identity,
                Width = width,
                Height = height,
                ScreenshotPath = Path.GetFullPath(file),
                Frames = frames ?? (int)(seconds * 60f),
            });
            var code = host.Run(game =>
            {
                // Configure has to come first: the Preferences service fetched below with "!" is
                // expected to be there afterwards.
                GameSetup.Configure(game, new GameOptions(data, Language: language));
                ScriptedGamepad? scripted = null;
                if (pad is not null)
                {
                    // The picture as a player with a pad sees it: a pad of that name, used once.
                    scripted = new ScriptedGamepad { Name = pad, Connected = true };
                    game.Gamepad.SetSource(scripted);
                }

                // Theme and text scale are each stored under their preference key and also applied
                // to the running game, all before the main scene is loaded.
                game.GetService<Preferences>()!.SetString(ApplicationModel.ThemeKey, theme);
                game.GetService<Preferences>()!.SetInt(ApplicationModel.TextScaleKey, textScale);
                Brisvane.Art.ThemeChoice.Of(game).Apply(game, Brisvane.Art.Theme.Of(theme));
                AccessibilityDialog.ApplyTextScale(game, textScale);
                // The handler must be attached before LoadSceneNow below, or the load it waits for
                // would already have passed. The name test keeps a Driver out of other scenes.
                game.Scenes.SceneLoaded += scene =>
                {
                    if (scene.Name == MainScene.Name)
                    {
                        scene.Add(new Node("screens driver")).AddComponent(new Driver(screen, scripted));
                    }
                };
                game.Scenes.LoadSceneNow(MainScene.Name);
            });
            output.WriteLine(code == 0 ? "saved " + file : "no picture saved");
            return code;
        }
        finally
        {
            // Runs when the host throws as well, so a failed run does not leave its folder behind.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The puzzle code the "custom" screen plays: two walls, 15 moves.</summary>
    public const string CustomCode = ".J.FF.xJHDK.AAHDK.xCCGG...II...EEBBB";

    /// <summary>The board the "editor" screen opens: the well-known 49-move classic.</summary>
    public const string EditorCode = "BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM";

    /// <summary>The level the "editor7" screen opens: a 7 x 7 level of the last chapter, leaving at the bottom.</summary>
    public const int Editor7Level = 49;

    // Leads the game to its screen a moment after the main scene has started.
    private sealed class Driver(string screen, ScriptedGamepad? pad) : Component
    {
        protected override void Start()
        {
            // Delays started inside Go count from this moment, so they add up. For "replay", Go
            // runs at 0.3, Play at 0.6, Watch at 3.8 and OnPause at 5.0, with the picture due at
            // 5.8.
            AddDelayed(0.3f, Go);
            if (pad is not null)
            {
                // The press falls half a second before the planned end, at 1.3 for "shortcuts"
                // with its wait of 1.8, when Go has already opened the screen. It follows the
                // table, not --frames. A wait of 0.8 or less would put it at or before Go.
                AddDelayed(Screens[screen] - 0.5f, () => pad.Press(PadButton.DpadDown));
            }
        }

        private void Go()
        {
            // The branches down to the Hide call below each return by themselves: their screens
            // lie on or over the home page, or, like the tutorial, hide it on their own. A screen
            // that needs home must be handled before that call.
            if (screen is "home" or "daily" or "daily-finish")
            {
                DailyScreens.Lead(Game, screen);
                return;
            }

            if (screen is "settings" or "privacy")
            {
                HomePage.Instance!.settingPage.Show();
                if (screen == "privacy")
                {
                    HomePage.Instance.settingPage.privacyDialog.Show();
                }

                return;
            }

            if (screen == "tutorial")
            {
                // The tutorial's first move, with its caption.
                HomePage.Instance?.Hide();
                GameManager.Instance!.GotoLevel(ApplicationModel.GetGroupNameById(0), 0);
                return;
            }

            if (screen == "languages")
            {
                HomePage.Instance!.settingPage.Show();
                HomePage.Instance.settingPage.languageDialog.Show();
                return;
            }

            if (screen == "stats")
            {
                // A few levels passed as play would count them, then home, settings, statistics.
                PassLevels(ApplicationModel.GetGroupNameById(0), [3, 3, 2, 3, 3, 3, 1, 3, 3]);
                ApplicationModel.Stats.RecordHintUsed();
                ApplicationModel.Stats.RecordPlayTime((107 * 60) + 12);
                HomePage.Instance!.settingPage.Show();
                HomePage.Instance.settingPage.statsDialog.Show();
                return;
            }

            if (screen is "settings" or "accessibility")
            {
                HomePage.Instance!.settingPage.Show();
                if (screen == "accessibility")
                {
                    HomePage.Instance.settingPage.accessibilityDialog.Show();
                }

                return;
            }

            if (screen == "code-refused")
            {
                // The code dialog refusing a code with a stray character at its end.
                HomePage.Instance!.codeDialog.Show();
                // The first 35 of the code's 36 characters plus "?" keep the full length, so the
                // refusal is about the character and not about a short code.
                foreach (var c in CustomCode[..35] + "?")
                {
                    HomePage.Instance.codeDialog.OnPickerKey(c);
                }

                HomePage.Instance.codeDialog.OnPlayClick();
                return;
            }

            if (screen == "code")
            {
                // The code dialog with a code half entered through its picker.
                HomePage.Instance!.codeDialog.Show();
                // Fourteen characters fill the first two rows of six and the first two cells of
                // the third, which hold the red car "AA".
                foreach (var c in CustomCode[..14])
                {
                    HomePage.Instance.codeDialog.OnPickerKey(c);
                }

                return;
            }

            // Past the home screen, as the play button leads.
            HomePage.Instance?.Hide();
            if (screen is "finish" or "box" or "replay")
            {
                ApplicationModel.currHighestGroup(out var group, out var index);
                GameManager.Instance!.GotoLevel(group, index);
                // The pause lets the level come up first, since Won reads the manager's current
                // level, map and blocks.
                AddDelayed(0.3f, Play);
                return;
            }

            var second = ApplicationModel.GetGroupNameById(1);
            switch (screen)
            {
                case "custom":
                    GameManager.Instance!.PlayCustom(PuzzleCode.Decode(CustomCode));
                    break;
                case "customlist":
                    ApplicationModel.AddCustomPuzzle(PuzzleCode.Decode(CustomCode));
                    ApplicationModel.AddCustomPuzzle(PuzzleCode.Decode(EditorCode));
                    CustomPage.Instance!.Show();
                    break;
                case "editor-refused":
                    // A board, then a text without the red car its exit would line up with, refused.
                    EditorPage.Instance!.OpenCode(EditorCode, fromCustom: false);
                    // The cells add up to a full 6 x 6 board (12 + 2 + 22 = 36), with the pair
                    // "BB" at the start of the third row, so the size is right and the missing red
                    // car is what remains to refuse.
                    EditorPage.Instance.OpenCode("6x6:R:" + new string('.', 12) + "BB" + new string('.', 22), fromCustom: false);
                    break;
                case "editor":
                case "editor7":
                    var last = ApplicationModel.GetGroupNameById(ApplicationModel.GroupCount - 1);
                    // Editor7Level is used directly as an index into the last group, so that group
                    // must keep a 7 x 7 level at this place. PuzzleText.Write turns the level into
                    // text because the editor is opened from text.
                    EditorPage.Instance!.OpenCode(screen == "editor" ? EditorCode : PuzzleText.Write(ApplicationModel.Groups[last][Editor7Level]), fromCustom: false);
                    break;
                case "play":
                    GameManager.Instance!.GotoLevel(second, 3);
                    break;
                case "shortcuts":
                    // The shortcuts panel over a level: the pad's buttons with --pad.
                    GameManager.Instance!.GotoLevel(second, 3);
                    AddDelayed(0.3f, () => ShortcutsOverlay.Toggle(Game.FindFirst<KeyboardShortcuts>()!));
                    break;
                case "menu":
                    // A level of the second chapter, its menu open and its code just copied.
                    GameManager.Instance!.GotoLevel(second, 3);
                    AddDelayed(0.3f, () => PlayPage.Instance!.OnMenuClick());
                    AddDelayed(1f, () => PlayPage.Instance!.menu.OnCopyClick());
                    break;
                case "level":
                    GameManager.Instance!.GotoLevel(second, 3);
                    break;
                case "chapters":
                    // One 3 per level passes the whole first group, however many levels it has.
                    PassLevels(ApplicationModel.GetGroupNameById(0), [.. Enumerable.Repeat(3, ApplicationModel.GetLevelsCount(ApplicationModel.GetGroupNameById(0)))]);
                    PassLevels(second, [3, 3, 2, 3, 1, 3, 2]);
                    PlayPage.Instance?.Hide();
                    ModelsPage.Instance!.Show();
                    break;
                case "levels":
                    PassLevels(second, [3, 3, 2, 3, 1, 3, 2]);
                    PlayPage.Instance?.Hide();
                    LevelsPage.Instance!.SetData(second);
                    LevelsPage.Instance.Show(false);
                    break;
                case "locked":
                    // The level list a moment after a tap on a locked level.
                    PassLevels(second, [3, 3, 2, 3, 1, 3, 2]);
                    PlayPage.Instance?.Hide();
                    LevelsPage.Instance!.SetData(second);
                    LevelsPage.Instance.Show(false);
                    AddDelayed(0.3f, () => LevelsPage.Instance.OnBtnclick(10, 7));
                    break;
                case "reward":
                    PassLevels(ApplicationModel.GetGroupNameById(0), [.. Enumerable.Repeat(3, ApplicationModel.GetLevelsCount(ApplicationModel.GetGroupNameById(0)))]);
                    // The current level is set to the last of the first group (count - 1), so that
                    // OnNextLevel steps over into the next group. Its two results tell the level
                    // page which group to show and whether it was just unlocked.
                    ApplicationModel.gotoGroupLevel(ApplicationModel.GetGroupNameById(0), ApplicationModel.GetLevelsCount(ApplicationModel.GetGroupNameById(0)) - 1);
                    ApplicationModel.OnNextLevel(out var next, out var unlocked);
                    PlayPage.Instance?.Hide();
                    LevelsPage.Instance!.SetData(next);
                    LevelsPage.Instance.Show(unlocked);
                    break;
            }
        }

        private void Play()
        {
            switch (screen)
            {
                case "finish":
                    // The star total is set before Won, because Won ends by opening the finish
                    // screen.
                    FinishPage.currStars = 6;
                    Won(3, 0);
                    break;
                case "replay":
                    FinishPage.currStars = 6;
                    Won(3, 0);
                    AddDelayed(3.2f, () => FinishPage.Instance!.Watch());
                    AddDelayed(4.4f, () => SolutionReplay.Instance!.OnPause());
                    break;
                default:
                    FinishPage.currStars = 18;
                    // Two extra moves make this win longer than the solver's solution, unlike the
                    // wins of "finish" and "replay".
                    Won(3, 2);
                    break;
            }
        }

        // Solves the level in play along the solver's solution, plus `extra` detours counted as moves,
        // and lets the red car drive out: the finish screen opens as after play.
        private static void Won(int stars, int extra)
        {
            var manager = GameManager.Instance!;
            var level = manager.currLv;
            // The problem is built from the manager's live map and not from the level's stored
            // grid, so the steps fit the cars where they stand now.
            var live = LevelBoard.ToProblem(new LevelDesp { x = level.x, y = level.y, data = manager.map, blockCount = level.blockCount });
            var solution = new KlotskiSolver(live).solve()!;
            foreach (var step in solution)
            {
                // Each move is completed before the next starts, since a step may need the cell an
                // earlier one has freed. Single throws if a step's id does not match exactly one
                // block.
                manager.allBlocks.Single(c => c.blockValue == step.blockId).MoveCar_Solve(step.distance).Complete();
            }

            // With three stars the count is the solution's length plus extra: 20 steps and 2 extra
            // give 22. Any other star count adds a fixed 12 and ignores extra. It must be set
            // before CheckSuccess, which settles the win.
            manager.currMoves = solution.Count + (stars == 3 ? extra : 12);
            manager.CheckSuccess(manager.allBlocks.Single(c => c.isRedCar).holders);
        }

        private static void PassLevels(string group, int[] stars)
        {
            for (var i = 0; i < stars.Length; i++)
            {
                // Makes level i the current one, which the calls below work on. Levels are passed
                // from index 0 upwards, one for each entry of stars.
                ApplicationModel.gotoGroupLevel(group, i);
                var min = ApplicationModel.currLevel.minSteps;
                // Three stars on an even index count as perfect: [3, 3, 2, 3, 1, 3, 2] gives one
                // perfect level, index 0. One or two stars both cost 8 moves over the minimum.
                var perfect = stars[i] == 3 && i % 2 == 0;
                var moves = stars[i] == 3 ? min : min + 8;
                // The earlier best must be read before OnFinishLevel records the new result,
                // because RecordLevelSolved is given the state from before the win.
                var before = ApplicationModel.Stats.BestOfCurrentLevel();
                ApplicationModel.OnFinishLevel(stars[i], perfect, moves);
                ApplicationModel.Stats.RecordLevelSolved(before, stars[i], perfect);
                for (var m = 0; m < moves; m++)
                {
                    ApplicationModel.Stats.RecordMove();
                }
            }
        }
    }
}
