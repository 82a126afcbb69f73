/*
 * Plays real levels with the keyboard alone and checks that the spoken output is enough to win
 * them. The recorded speech is turned into text, the text into a grid of car names, and a search
 * over that grid gives the plan the test then plays key by key. Reading the recorder also empties
 * it, so each stage must take its speech before the next key is pressed, and anything awaited over
 * several frames is gathered in a list. A second test covers the silent case, with the switch off
 * or no voice available.
 */
using System.Text.RegularExpressions;
using Brisvane.Engine.Input;
using Brisvane.Model;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Gameplay;

/// <summary>
/// A level played by a player who only listens: nothing is drawn, and every move is chosen from what
/// the game said (the board row by row, what blocks the escape car, the car the focus is on).
/// </summary>
public sealed partial class SpokenPlayTests
{
    [Theory]
    [InlineData("Regular", 9)]
    [InlineData("Regular", 0)]
    [InlineData("Easy", 3)]
    public void A_level_is_won_by_keyboard_from_what_was_spoken_alone(string chapter, int level)
    {
        using var g = new PlayGame();
        var host = g.Host;
        host.Draw = null;
        // Speech must be on before the level starts, because the first description of the chosen
        // car is said during the opening frames and is the only source for the starting focus.
        ApplicationModel.speech = true;
        g.Play(chapter, level);
        host.Run(3);

        // The red car is chosen at the start and said.
        var heard = Heard(host.Speech);
        var focused = LastCarDescribed(heard) ?? throw new Xunit.Sdk.XunitException("the chosen car was not said: " + string.Join(" | ", heard));

        host.PressKey(Key.B);
        host.Run();
        var board = Listen(host.Speech);
        var grid = ParseBoard(board, out var exitRow, out var exitColumn);

        host.PressKey(Key.W);
        host.Run();
        var blocked = string.Join(" ", Heard(host.Speech));
        var escape = EscapeName(blocked);
        // The search compares grid cells with this name, so the board reading and the blocking
        // message must call the escape car the same thing.
        Assert.Contains(escape, string.Join(" ", board));

        var plan = Solve(grid, escape, exitRow, exitColumn);
        Assert.NotNull(plan);
        // An empty plan would mean the escape car already stands at the exit, and the loop below
        // would then prove nothing.
        Assert.NotEmpty(plan);

        foreach (var (name, direction, cells) in plan)
        {
            // Tab is pressed until the car described last is the one to move. No press is made
            // when the focus is already there, and the limit of 40 turns an unreachable car into a
            // failure instead of an endless loop.
            for (var tabs = 0; focused != name; tabs++)
            {
                Assert.True(tabs < 40, "Tab never reached the " + name);
                host.PressKey(Key.Tab);
                host.Run();
                // A frame in which no car is described keeps the previous focus.
                focused = LastCarDescribed(Heard(host.Speech)) ?? focused;
            }

            var key = direction switch { "right" => Key.Right, "left" => Key.Left, "up" => Key.Up, _ => Key.Down };
            // Holding the key accounts for the first cell and each repeat for one more, so a slide
            // of 3 cells is one hold and two repeats. The key stays down throughout, which makes
            // it a single move in the count checked at the end.
            host.HoldKey(key);
            for (var i = 1; i < cells; i++)
            {
                host.Keys.Repeat(key);
                host.Run(4);
            }

            host.LiftKey(key);
            var said = name + " " + direction + " " + cells + ".";
            var spoken = new List<string>();
            // The condition drains the recorder each time it is evaluated, so sentences are added
            // to the list; testing only the latest batch would lose earlier ones from the failure
            // text and from the completion check below.
            Assert.True(host.RunUntil(() =>
            {
                spoken.AddRange(Heard(host.Speech));
                return spoken.Any(s => s.Contains(said, StringComparison.Ordinal));
            }, 240), "the move was not said as \"" + said + "\": " + string.Join(" | ", spoken));
            g.Settle();
            // The level may be finished by this move, and further keys would then go to a finished
            // board.
            if (spoken.Any(s => s.Contains("Level complete", StringComparison.Ordinal)))
            {
                break;
            }
        }

        // The finish screen says the result.
        var result = new List<string>();
        // The expected count is the number of plan entries, not of cells: a plan of 4 slides must
        // be announced as 4 moves however far each car went.
        Assert.True(host.RunUntil(() =>
        {
            result.AddRange(Heard(host.Speech));
            return result.Any(s => s.Contains("Level complete in " + plan.Count + " moves.", StringComparison.Ordinal));
        }, 900), "the result was not said: " + string.Join(" | ", result));
        Assert.Contains(result, s => StarsSaid().IsMatch(s));

        // The car driven out at the finish is no move of the player's and is not said as one.
        Assert.DoesNotContain(result, s => s.Contains(escape + " right", StringComparison.Ordinal) || s.Contains(escape + " left", StringComparison.Ordinal));
        Assert.True(g.Manager.success);
    }

    /// <summary>
    /// Speech is not turned on here, so keys that would otherwise describe cars and the board must
    /// leave the recorder empty. It is never cleared in this test, so the last assertion covers the
    /// whole run.
    /// </summary>
    [Fact]
    public void With_speech_off_nothing_is_said_and_a_missing_voice_keeps_the_switch_off()
    {
        using var g = new PlayGame();
        g.Play("Regular", 9);
        g.Host.PressKey(Key.Tab);
        g.Host.PressKey(Key.Tab);
        g.Host.PressKey(Key.B);
        g.Host.Run(3);
        Assert.Empty(g.Host.Speech.Spoken);

        // The voice is taken away before the switch is clicked, so the click has to be refused:
        // the setting stays false and the reason appears as text on the screen.
        g.Host.Speech.Available = false;
        var settings = HomePage.Instance!.settingPage;
        settings.accessibilityDialog.Show();
        g.Host.Run(30);
        settings.accessibilityDialog.OnSpeechClick();
        g.Host.Run();
        Assert.False(ApplicationModel.speech);
        Assert.Contains(g.Host.TextsShown, t => t.StartsWith("Speech is not available here", StringComparison.Ordinal));
        Assert.Contains("Not available", g.Host.TextsShown);
        Assert.Empty(g.Host.Speech.Spoken);
    }

    // Everything said since the last call, and forgotten.
    private static List<string> Heard(Brisvane.Engine.Platform.RecordingSpeech speech)
    {
        // The list is copied before the recorder is cleared, so the caller's result does not empty
        // with it.
        var said = speech.Spoken.ToList();
        speech.Clear();
        return said;
    }

    // Everything said since the last call, sentence by sentence.
    private static List<string> Listen(Brisvane.Engine.Platform.RecordingSpeech speech) =>
        Heard(speech).SelectMany(s => Sentences().Split(s)).Where(s => s.Length > 0).ToList();

    /// <summary>
    /// Later descriptions replace earlier ones, because the last car described is the one now in
    /// focus. Null means no car was described, which callers treat either as a failure or as an
    /// unchanged focus.
    /// </summary>
    private static string? LastCarDescribed(List<string> heard)
    {
        string? name = null;
        foreach (var utterance in heard)
        {
            foreach (Match m in CarDescription().Matches(utterance))
            {
                name = m.Groups[1].Value;
            }
        }

        return name;
    }

    /// <summary>
    /// The answer has two wordings, one for a blocked car and one for a clear way, and both name
    /// the escape car. The second is tried only if the first does not match.
    /// </summary>
    private static string EscapeName(string blocked)
    {
        var m = BlockedBy().Match(blocked);
        if (m.Success)
        {
            return m.Groups[1].Value;
        }

        m = ClearWay().Match(blocked);
        Assert.True(m.Success, "what blocks the escape car was not said: " + blocked);
        return m.Groups[1].Value;
    }

    /// <summary>
    /// Rebuilds the board from its spoken form, with spoken numbers counted from 1 and grid indexes
    /// from 0. On a board of 6 columns, "right end of row 3" gives row 2, column 5.
    /// </summary>
    private static string[,] ParseBoard(List<string> sentences, out int exitRow, out int exitColumn)
    {
        var all = string.Join(" ", sentences);
        var size = BoardSize().Match(all);
        Assert.True(size.Success, "the board's size was not said: " + all);
        var rows = int.Parse(size.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var columns = int.Parse(size.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        var exit = ExitPlace().Match(all);
        Assert.True(exit.Success, "the exit was not said: " + all);
        var at = int.Parse(exit.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) - 1;
        (exitRow, exitColumn) = exit.Groups[1].Value switch
        {
            "right end of row" => (at, columns - 1),
            "left end of row" => (at, 0),
            "top of column" => (0, at),
            _ => (rows - 1, at),
        };

        var grid = new string[rows, columns];
        foreach (Match row in RowLine().Matches(all))
        {
            var r = int.Parse(row.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) - 1;
            var cells = row.Groups[2].Value.Split(", ");
            Assert.Equal(columns, cells.Length);
            for (var c = 0; c < columns; c++)
            {
                grid[r, c] = cells[c];
            }
        }

        // A row that was never said stays null. Checking its first cell is enough, since a row
        // that was said has been filled across its full width.
        for (var r = 0; r < rows; r++)
        {
            Assert.True(grid[r, 0] is not null, "row " + (r + 1) + " was not said");
        }

        return grid;
    }

    // Breadth-first search over the board as heard: each car slides along the line of its cells.
    private static List<(string Name, string Direction, int Cells)>? Solve(string[,] start, string escape, int exitRow, int exitColumn)
    {
        var rows = start.GetLength(0);
        var columns = start.GetLength(1);
        // Arrays compare by reference, so a board is identified by its cells joined in row order.
        static string Key(string[,] grid) => string.Join("|", grid.Cast<string>());
        // Each board reached maps to the board it came from and the slide between them. The start
        // has no parent, which is what ends the walk back when the plan is built.
        var seen = new Dictionary<string, (string? Parent, (string, string, int) Move)> { [Key(start)] = (null, default) };
        var queue = new Queue<string[,]>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var grid = queue.Dequeue();
            var key = Key(grid);
            // A slide of any length is one step, so the first board taken from the queue with the
            // escape car on the exit cell gives a plan with the fewest slides.
            if (grid[exitRow, exitColumn] == escape)
            {
                var plan = new List<(string, string, int)>();
                for (var k = key; seen[k].Parent is { } parent; k = parent)
                {
                    plan.Add(seen[k].Move);
                }

                plan.Reverse();
                return plan;
            }

            var cars = new Dictionary<string, List<(int R, int C)>>();
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < columns; c++)
                {
                    // Cells are grouped by spoken name, so the search relies on every car having a
                    // name of its own.
                    if (grid[r, c] is not ("empty" or "wall"))
                    {
                        (cars.TryGetValue(grid[r, c], out var list) ? list : cars[grid[r, c]] = []).Add((r, c));
                    }
                }
            }

            foreach (var (name, cells) in cars)
            {
                var lying = cells.All(p => p.R == cells[0].R);
                foreach (var sign in new[] { -1, 1 })
                {
                    // The distance grows until the first obstacle, so a car cannot jump over
                    // another. Its own cells count as free: a car in columns 0 and 1 may move to
                    // columns 1 and 2.
                    for (var k = 1; ; k++)
                    {
                        var moved = cells.Select(p => lying ? (p.R, C: p.C + (sign * k)) : (R: p.R + (sign * k), p.C)).ToList();
                        if (moved.Any(p => p.R < 0 || p.C < 0 || p.R >= rows || p.C >= columns || (grid[p.R, p.C] != "empty" && grid[p.R, p.C] != name)))
                        {
                            break;
                        }

                        var next = (string[,])grid.Clone();
                        // All old cells are emptied before the new ones are filled; the other way
                        // round would erase the cells where the two positions overlap.
                        foreach (var p in cells)
                        {
                            next[p.R, p.C] = "empty";
                        }

                        foreach (var p in moved)
                        {
                            next[p.R, p.C] = name;
                        }

                        var nextKey = Key(next);
                        if (seen.ContainsKey(nextKey))
                        {
                            // A known board does not block the way, so longer slides in the same
                            // direction are still tried.
                            continue;
                        }

                        // Row 0 is the top, so a growing row index is "down". These words choose
                        // the arrow key and must also match the spoken move.
                        var direction = lying ? (sign > 0 ? "right" : "left") : (sign > 0 ? "down" : "up");
                        seen[nextKey] = (key, (name, direction, k));
                        queue.Enqueue(next);
                    }
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The lookbehind leaves the full stop with its sentence, which the board patterns need once
    /// the sentences are joined again.
    /// </summary>
    [GeneratedRegex(@"(?<=\.)\s+")]
    private static partial Regex Sentences();

    /// <summary>
    /// Matches, for example, "blue truck 2, column 4, rows 1 to 3, can move" and captures "blue
    /// truck 2". The number is part of the name, as it tells like cars apart.
    /// </summary>
    [GeneratedRegex(@"(?:^|\. )([a-z]+ (?:car|truck)(?: \d+)?), (?:row|column) \d+, (?:columns|rows) \d+ (?:and|to) \d+, (?:cannot move|can move)")]
    private static partial Regex CarDescription();

    [GeneratedRegex(@"The (.+?) is blocked by")]
    private static partial Regex BlockedBy();

    [GeneratedRegex(@"Nothing blocks the (.+?):")]
    private static partial Regex ClearWay();

    [GeneratedRegex(@"The board has (\d+) rows and (\d+) columns\.")]
    private static partial Regex BoardSize();

    [GeneratedRegex(@"The exit is at the (right end of row|left end of row|top of column|bottom of column) (\d+)\.")]
    private static partial Regex ExitPlace();

    /// <summary>
    /// The capital letter and the colon keep the "row 3." of the exit sentence from being read as a
    /// row of cells.
    /// </summary>
    [GeneratedRegex(@"Row (\d+): ([^.]+)\.")]
    private static partial Regex RowLine();

    [GeneratedRegex(@"^\d+ stars?\.$|\b[123] stars?\.")]
    private static partial Regex StarsSaid();
}
