/*
 * Checks the JSON level document, an object that maps each group name to an array of levels. Parse
 * throws at a fault, Read collects faults in a list and carries on, and Write gives compact text.
 * Group order carries meaning, so it has to survive reading and writing.
 */
using Brisvane.Model;

namespace Brisvane.Tests.Model;

public class LevelDataDocumentTests
{
    /// <summary>
    /// Zeta stands before Alpha so that sorting would show, and the members stand in the order
    /// Write uses; moving one here breaks the round trip.
    /// </summary>
    private const string TwoGroups =
        """{"Zeta":[{"x":6,"y":3,"width":2,"height":2,"lvid":1,"data":[[1,1],[0,2]],"minSteps":4,"blockCount":2}],"Alpha":[]}""";

    [Fact]
    public void Writing_what_was_read_gives_the_same_compact_text_in_group_and_member_order()
    {
        var groups = LevelDataDocument.Parse(TwoGroups);

        Assert.Equal(["Zeta", "Alpha"], groups.Select(g => g.Name));
        var level = Assert.Single(groups[0].Levels);
        Assert.Equal((6, 3, 2, 2, 1, 4, 2), (level.x, level.y, level.width, level.height, level.lvid, level.minSteps, level.blockCount));
        Assert.Equal(new[,] { { 1, 1 }, { 0, 2 } }, level.data);
        Assert.Equal(TwoGroups, LevelDataDocument.Write(groups));
    }

    [Fact]
    public void Unknown_members_are_ignored_and_absent_ones_stay_zero()
    {
        var level = LevelDataDocument.Parse("""{"G":[{"lvid":3,"colour":"red"}]}""")[0].Levels[0];

        Assert.Equal((0, 0, 0, 3, 0), (level.x, level.width, level.minSteps, level.lvid, level.blockCount));
        // An absent "data" gives an empty table, not null.
        Assert.Empty(level.data);
    }

    [Theory]
    [InlineData("{\"G\":[", "not valid JSON")]
    [InlineData("[1,2]", "must be a JSON object of groups")]
    [InlineData("{\"G\":[],\"G\":[]}", "group \"G\": the group name appears more than once")]
    [InlineData("{\"G\":{}}", "group \"G\": a group must be an array of levels")]
    [InlineData("{\"G\":[{},{\"width\":2,\"height\":2,\"data\":[[1,1],[0]]}]}", "group \"G\" level 2: row 2 of \"data\" has 1 cells but width is 2")]
    [InlineData("{\"G\":[{\"width\":2,\"height\":3,\"data\":[[1,1],[0,0]]}]}", "group \"G\" level 1: \"data\" has 2 rows but height is 3")]
    [InlineData("{\"G\":[{\"minSteps\":2.5}]}", "group \"G\" level 1: \"minSteps\" must be a 32-bit integer, not 2.5")]
    [InlineData("{\"G\":[{\"width\":1,\"height\":1,\"data\":[[\"1\"]]}]}", "row 1, column 1 of \"data\" must be a 32-bit integer")]
    public void A_malformed_document_is_refused_naming_what_and_where(string json, string expected)
    {
        // Levels, rows and columns in the messages count from 1: the short row in the second level
        // is reported as level 2, row 2.
        var e = Assert.Throws<LevelDataFormatException>(() => LevelDataDocument.Parse(json));

        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Lenient_reading_reports_every_faulty_level_and_keeps_positions()
    {
        var faults = new List<LevelDataFault>();
        // Level 1 has a row of two cells at width 1 and level 3 has text for x; level 2 has only
        // an lvid and is no fault.
        var groups = LevelDataDocument.Read("""{"G":[{"width":1,"height":1,"data":[[1,1]]},{"lvid":2},{"x":"a"}]}""", faults);

        // Faulty levels keep their place in the list, so the later ones do not shift to another
        // number.
        Assert.Equal(3, groups[0].Levels.Count);
        Assert.Equal([("G", 1), ("G", 3)], faults.Select(f => (f.Group!, f.Level!.Value)));
    }

    [Fact]
    public void The_game_assembly_embeds_the_shipped_document_under_its_logical_name()
    {
        Assert.True(ShippedLevels.Groups.Count >= 21);
        Assert.Contains(ShippedLevels.Groups, g => g.Name == "Exercise" && g.Levels.Count > 0);
    }
}
