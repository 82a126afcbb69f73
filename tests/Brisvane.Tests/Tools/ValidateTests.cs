/*
 * Checks that the level validator accepts the shipped document and names the faults in damaged
 * ones. One test alters parsed shipped groups and goes through the validate command, which also
 * covers the exit code and the error lines. The other builds a tiny document from notation and
 * compares the validator's complete fault list.
 */
using Brisvane.Model;
using Brisvane.Tests.Model;
using Brisvane.Tools;

namespace Brisvane.Tests.Tools;

public class ValidateTests
{
    [Fact]
    public void The_shipped_document_is_valid()
    {
        var faults = LevelDataValidator.Validate(ShippedLevels.Text);

        // The message shows at most 20 faults, which keeps a badly broken document readable.
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults.Take(20)));
    }

    [Fact]
    public void A_document_with_a_wrong_minimum_a_four_cell_car_and_no_exercise_names_each_fault()
    {
        var groups = LevelDataDocument.Parse(ShippedLevels.Text)
            .Select(g => g with { Name = g.Name == "Exercise" ? "Practice" : g.Name })
            .ToList();
        // Index 4 is level 5 in the message, since levels are numbered from 1.
        groups.Single(g => g.Name == "Easy").Levels[4].minSteps += 1;
        // Rows come first in the data: the red car lies at the left of the third row, in line with
        // the exit at y = 3, and car 2 fills four cells of the bottom row.
        var bad = new int[6, 6];
        bad[2, 0] = bad[2, 1] = 1;
        bad[5, 0] = bad[5, 1] = bad[5, 2] = bad[5, 3] = 2;
        groups.Single(g => g.Name == "Normal").Levels[1] = new LevelDesp { x = 6, y = 3, width = 6, height = 6, lvid = 2, data = bad, minSteps = 1, blockCount = 2 };
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "levels.json");
        File.WriteAllText(path, LevelDataDocument.Write(groups));
        var output = new StringWriter();
        var error = new StringWriter();

        var code = Cli.Run(["validate", path], TextReader.Null, output, error);

        Assert.Equal(1, code);
        var lines = error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("the group \"Exercise\" with at least one level is missing", lines);
        Assert.Contains(lines, l => l.StartsWith("group \"Easy\" level 5: minSteps is ", StringComparison.Ordinal) && l.Contains("but the solver needs"));
        Assert.Contains(lines, l => l.StartsWith("group \"Normal\" level 2: car 2 covers 4 cells", StringComparison.Ordinal));
        // Three lines are matched by content above; the total also catches a fault that is dropped
        // or newly reported.
        Assert.Equal(4, lines.Length);
    }

    [Fact]
    public void Too_few_groups_repeated_levels_and_a_misplaced_exit_are_named()
    {
        var level = LevelNotation.Parse("ooBoooooBoooAAoooooooooooooooooooooo").Level;
        level.lvid = 1;
        level.minSteps = 1;
        // The mirror image of the first level: column 2 becomes 3, the red car moves from columns
        // 0 and 1 to 4 and 5, and the exit changes sides.
        var twin = LevelNotation.Parse("6x6:L:oooBoooooBooooooAAoooooooooooooooooo").Level;
        twin.lvid = 2;
        twin.minSteps = 1;
        var offExit = LevelNotation.Parse("ooBoooooBoooAAoooooooooooooooooooooo").Level;
        offExit.lvid = 3;
        // The red car lies in row 3 counted from 1, so y = 4 puts the exit one row below it.
        offExit.y = 4;
        var json = LevelDataDocument.Write([new LevelGroup("Exercise", [level, twin, offExit])]);

        var faults = LevelDataValidator.Validate(json).Select(f => f.ToString()).ToList();

        // Comparing whole lists also fixes the order, document faults before level faults, and
        // shows that the third level is named only for its exit although its cars match the first.
        Assert.Equal(
        [
            "the document holds 1 groups; at least 21 are needed",
            "group \"Exercise\" level 2: the same puzzle as group \"Exercise\" level 1 (turned, mirrored or renumbered)",
            "group \"Exercise\" level 3: the red car is not in line with the right exit (6, 4)",
        ], faults);
    }
}
