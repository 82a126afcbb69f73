using Brisvane.Engine.Platform;
using Brisvane.Model;
using Brisvane.Tests.Services;

namespace Brisvane.Tests.Gameplay;

/// <summary>The version check erases a store only on a marker that is really missing, never on a damaged one.</summary>
public sealed class StoreVersionTests : IDisposable
{
    private readonly DataDir dataDir = new();

    private string MainFile => Path.Combine(dataDir, Preferences.FileName);

    // The progress of a long-time player, with the marker of this version written in some damaged way.
    private void WriteStore(string marker)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(MainFile,
            "{\"format\":1,\"int\":{\"game_coin\":8560,\"hint_count\":12,\"passed_star_Exercise0\":3,\"passedLevel_Exercise\":2" +
            (marker.StartsWith("int:", StringComparison.Ordinal) ? ",\"Version_1.0.9\":" + marker[4..] : "") +
            "},\"float\":{" + (marker.StartsWith("float:", StringComparison.Ordinal) ? "\"Version_1.0.9\":" + marker[6..] : "") +
            "},\"string\":{\"game_mode\":\"Exercise\"" + (marker.StartsWith("string:", StringComparison.Ordinal) ? ",\"Version_1.0.9\":" + marker[7..] : "") + "}}");
    }

    [Theory]
    [InlineData("string:\"1\"")]
    [InlineData("string:\"0\"")]
    [InlineData("int:1.5")]
    [InlineData("int:\"1\"")]
    [InlineData("int:true")]
    [InlineData("int:99999999999")]
    [InlineData("float:1.5")]
    public void A_marker_of_the_wrong_type_loses_only_itself_and_every_other_value_stays(string marker)
    {
        WriteStore(marker);

        using (var g = new PlayGame(Fixtures.Standard(), dataDir))
        {
            Assert.Equal(8560, ApplicationModel.DiamondCnt);
            Assert.Equal(12, ApplicationModel.HintCount);
            Assert.Equal(3, ApplicationModel.GetStarNum("Exercise", 0));
            Assert.Equal(2, ApplicationModel.GetPassedLevelCount("Exercise"));
            Assert.Equal(1, ApplicationModel.Store.GetInt(ApplicationModel.VersionKey));
            g.Host.Run();
        }

        // The marker is whole again: the next start keeps everything without a word about it.
        using var again = new PlayGame(Fixtures.Standard(), dataDir);
        Assert.Equal(8560, ApplicationModel.DiamondCnt);
    }

    [Fact]
    public void A_marker_written_as_0_still_erases_the_store_as_a_missing_one_does()
    {
        WriteStore("int:0");

        using var g = new PlayGame(Fixtures.Standard(), dataDir);

        Assert.Equal((0, 3), (ApplicationModel.DiamondCnt, ApplicationModel.HintCount));
        Assert.Equal(1, ApplicationModel.Store.GetInt(ApplicationModel.VersionKey));
    }

    public void Dispose() => dataDir.Dispose();
}
