using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;
using Brisvane.Gameplay;
using Brisvane.Model;
using Klotski;

namespace Brisvane.Services.Ads;

/// <summary>A level a video shows, with the solver's solution of it.</summary>
public sealed record Showpiece(LevelDesp Level, IReadOnlyList<SolveStep> Steps);

/// <summary>
/// The picture a desktop rewarded video plays: a shipped level on a small board, solved move by move by
/// the solver, the red car driving out at the end, then again from the start. It runs on real time, so
/// it plays while the game beneath is paused.
/// </summary>
public sealed class SolverShowcase : Component
{
    /// <summary>Levels of at most this many moves are picked, so a solution fits a video.</summary>
    public const int MaxMoves = 18;

    /// <summary>Cells the red car drives past the exit before it has faded.</summary>
    public const float DriveOutCells = 1.1f;

    private static readonly Color Asphalt = Color.FromHex("#3B414B");
    private static readonly Color Bay = Color.FromHex("#464D58");
    private static readonly Color Kerb = Color.FromHex("#E8EBEF");
    private static readonly Color ExitMark = Color.FromHex("#FFC928");

    private readonly Dictionary<int, Node> cars = [];
    private readonly Dictionary<int, Vector2> starts = [];
    private List<SolveStep> steps = [];
    private LevelDesp? level;
    private float cell;
    private int next;
    private double nextAt;
    private float stepSeconds = 0.6f;

    /// <summary>The level shown, or null when no shipped level could be solved.</summary>
    public LevelDesp? Level => level;

    /// <summary>The moves the solver found, played in order.</summary>
    public IReadOnlyList<SolveStep> Steps => steps;

    /// <summary>
    /// The shipped levels a video may show: at most <see cref="MaxMoves"/> moves on boards up to 7 x 7.
    /// Read on the main thread; the list is then the worker's own.
    /// </summary>
    public static List<LevelDesp> Candidates()
    {
        var candidates = new List<LevelDesp>();
        try
        {
            foreach (var levels in ApplicationModel.Groups.Values)
            {
                candidates.AddRange(levels.Where(l => l.minSteps is > 2 and <= MaxMoves && l.width <= 7 && l.height <= 7));
            }
        }
        catch (Exception e) when (e is CatalogueException or InvalidOperationException)
        {
            Log.Warning("the rewarded video has no level to show: " + e.Message);
        }

        return candidates;
    }

    /// <summary>
    /// Picks one of <paramref name="candidates"/> at random and solves it; null when none can be built and
    /// solved in a few tries. Touches nothing but its arguments, so it may run on a worker thread.
    /// </summary>
    public static Showpiece? Prepare(List<LevelDesp> candidates, int seed)
    {
        var random = new Random(seed);
        for (var attempt = 0; attempt < 8 && candidates.Count > 0; attempt++)
        {
            var candidate = candidates[random.Next(candidates.Count)];
            try
            {
                if (new KlotskiSolver(LevelBoard.ToProblem(candidate)).solve() is { Count: > 0 } found)
                {
                    return new Showpiece(candidate, found);
                }
            }
            catch (FormatException)
            {
                // A level that cannot be built is passed over.
            }

            candidates.Remove(candidate);
        }

        return null;
    }

    /// <summary>
    /// Builds the board of <paramref name="piece"/> into this node's rectangle and spreads its solution over
    /// <paramref name="videoSeconds"/>; without a piece, a plain line says there is nothing to show.
    /// </summary>
    public void Begin(Showpiece? piece, float videoSeconds)
    {
        var size = Node.GetComponent<RectTransform>()?.Size ?? new Vector2(600f, 600f);
        if (piece is null)
        {
            ScreenKitText("nothing to show", size);
            return;
        }

        var chosen = piece.Level;
        level = chosen;
        steps = [.. piece.Steps];
        var columns = chosen.width;
        var rows = chosen.height;
        cell = MathF.Min(size.X / (columns + 0.6f), size.Y / (rows + 0.6f));
        stepSeconds = Math.Clamp(videoSeconds * 0.7f / Math.Max(1, steps.Count + 2), 0.25f, 0.9f);

        var board = Child("board", new Vector2(columns * cell, rows * cell) + new Vector2(cell * 0.3f), Vector2.Zero);
        board.AddComponent(new Image { Color = Kerb, CornerRadius = cell * 0.22f, RaycastTarget = false });
        var lot = Child("lot", new Vector2(columns * cell, rows * cell) + new Vector2(cell * 0.1f), Vector2.Zero);
        lot.AddComponent(new Image { Color = Asphalt, CornerRadius = cell * 0.16f, RaycastTarget = false });
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var bay = Child("bay", new Vector2(cell * 0.9f), CellCentre(c, r));
                bay.AddComponent(new Image { Color = Bay, CornerRadius = cell * 0.12f, RaycastTarget = false });
            }
        }

        var exit = LevelBoard.ExitCell(chosen);
        var exitAt = CellCentre(exit.x, rows - 1 - exit.y);
        var side = LevelBoard.GetExitSide(exit, columns);
        var outward = Outward(exit, columns, rows);
        var markSize = outward.X != 0f ? new Vector2(cell * 0.16f, cell * 0.9f) : new Vector2(cell * 0.9f, cell * 0.16f);
        var mark = Child("exit " + side, markSize, exitAt + (outward * cell * 0.6f));
        mark.AddComponent(new Image { Color = ExitMark, CornerRadius = cell * 0.06f, RaycastTarget = false });

        var pictures = Game.GetService<PictureLibrary>();
        var colour = Palette.ChapterEscapeColour(ApplicationModel.GetGroupIdByGroupName(GroupOf(chosen)));
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                if (LevelBoard.IsWall(chosen.data[r, c], chosen.blockCount))
                {
                    var wall = Child("wall", new Vector2(cell * 0.8f), CellCentre(c, rows - 1 - r));
                    wall.AddComponent(pictures?.Get(BollardArt.Name) is { } bollard
                        ? new Image { Picture = bollard, PreserveAspect = true, RaycastTarget = false }
                        : new Image { Color = Palette.ButtonOff, CornerRadius = cell * 0.4f, RaycastTarget = false });
                }
            }
        }

        foreach (var car in LevelBoard.FindCars(chosen.data, chosen.blockCount))
        {
            AddCar(car, rows, pictures, colour, exit, columns);
        }

        nextAt = Game.Time.RealtimeSinceStartup + 0.5;
    }

    protected override void Update()
    {
        if (level is null || Game.Time.RealtimeSinceStartup < nextAt)
        {
            return;
        }

        var now = Game.Time.RealtimeSinceStartup;
        if (next < steps.Count)
        {
            var step = steps[next++];
            if (cars.TryGetValue(step.blockId, out var car) && car.GetComponent<RectTransform>() is { } rect)
            {
                var to = rect.AnchoredPosition + (new Vector2(step.distance.x, step.distance.y) * cell);
                rect.AnchoredMoveTo(to, stepSeconds * 0.75f, Ease.OutCubic).SetUpdate(true);
            }

            nextAt = now + stepSeconds;
        }
        else if (next == steps.Count)
        {
            // The way is clear: the red car drives out and fades.
            next++;
            if (cars.TryGetValue(1, out var red) && red.GetComponent<RectTransform>() is { } rect)
            {
                var exit = LevelBoard.ExitCell(level);
                var outward = Outward(exit, level.width, level.height);
                // Out through the exit by a cell, fading as it goes, so it never leaves the video's frame.
                rect.AnchoredMoveTo(rect.AnchoredPosition + (outward * cell * DriveOutCells), 0.6f, Ease.InSine).SetUpdate(true);
                red.GetComponentInChildren<Image>()?.FadeTo(0f, 0.6f).SetUpdate(true);
            }

            nextAt = now + 1.4;
        }
        else
        {
            Restart();
            nextAt = now + 0.6;
        }
    }

    private static string GroupOf(LevelDesp chosen)
    {
        foreach (var (name, levels) in ApplicationModel.Groups)
        {
            if (levels.Contains(chosen))
            {
                return name;
            }
        }

        return "";
    }

    private static Vector2 Outward(GridPoint exit, int columns, int rows) =>
        exit.x == 0 ? new Vector2(-1f, 0f)
        : exit.x == columns - 1 ? new Vector2(1f, 0f)
        : exit.y == 0 ? new Vector2(0f, 1f)
        : exit.y == rows - 1 ? new Vector2(0f, -1f)
        : Vector2.Zero;

    private void AddCar(LevelCar car, int rows, PictureLibrary? pictures, string colour, GridPoint exit, int columns)
    {
        var n = car.Cells.Count;
        var horizontal = car.IsHorizontal;
        var left = car.Cells.Min(p => p.x);
        var bottom = rows - 1 - car.Cells.Max(p => p.y);
        var centre = CellCentre(left, bottom) + (new Vector2(horizontal ? n - 1 : 0, horizontal ? 0 : n - 1) * cell / 2f);
        var node = Child("car " + car.Value, horizontal ? new Vector2(n * cell, cell) : new Vector2(cell, n * cell), centre);
        string name;
        var upright = false;
        if (car.Value == 1)
        {
            name = CarArt.EscapePictureName(colour.Length > 0 ? colour : "red");
            upright = exit.x != 0 && exit.x != columns - 1;
        }
        else
        {
            var kind = (horizontal, n) switch
            {
                (true, 2) => BlockType._2X1,
                (true, _) => BlockType._3X1,
                (false, 2) => BlockType._1X2,
                _ => BlockType._1X3,
            };
            name = CarArt.PictureName(kind, car.Value);
        }

        var body = node.CreateChild("body");
        var rect = body.AddComponent(new RectTransform { SizeDelta = upright ? new Vector2(n * cell, cell) : node.GetComponent<RectTransform>()!.SizeDelta });
        rect.AnchoredPosition = Vector2.Zero;
        body.LocalRotation = upright ? 90f : 0f;
        if (pictures?.Get(name) is { } picture)
        {
            body.AddComponent(new Image { Picture = picture, RaycastTarget = false });
        }
        else
        {
            body.AddComponent(new Image { Color = car.Value == 1 ? Palette.EscapeColours[0].Body : Palette.ButtonOff, CornerRadius = cell * 0.2f, RaycastTarget = false });
        }

        cars[car.Value] = node;
        starts[car.Value] = centre;
    }

    private void Restart()
    {
        next = 0;
        foreach (var (value, node) in cars)
        {
            if (node.GetComponent<RectTransform>() is { } rect)
            {
                rect.KillTweens();
                rect.AnchoredPosition = starts[value];
            }

            if (node.GetComponentInChildren<Image>() is { } image)
            {
                image.KillTweens();
                image.Color = image.Color with { A = 1f };
            }
        }
    }

    private Vector2 CellCentre(int column, int rowFromBottom) =>
        new((column + 0.5f - (level!.width / 2f)) * cell, (rowFromBottom + 0.5f - (level.height / 2f)) * cell);

    private Node Child(string name, Vector2 size, Vector2 position)
    {
        var node = Node.CreateChild(name);
        node.AddComponent(new RectTransform { SizeDelta = size, AnchoredPosition = position });
        return node;
    }

    private void ScreenKitText(string text, Vector2 size)
    {
        var node = Child("empty", size, Vector2.Zero);
        node.AddComponent(new Text { Value = text, FontSize = 44f, Color = Palette.Caption, RaycastTarget = false });
    }
}
