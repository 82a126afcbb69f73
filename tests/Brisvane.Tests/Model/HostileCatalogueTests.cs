/*
 * Feeds level documents to the static ApplicationModel and checks how loading ends. Each case
 * starts from the one playable document, Good, or a variant of it, and a ModelScope must be in
 * place before ApplicationModel is used, since the model reads its document and writes its log
 * through that scope. A bad document has to come back as a one-line message, and Good itself has
 * to load.
 */
using Brisvane.Engine.Platform;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;

namespace Brisvane.Tests.Model;

/// <summary>The game's level loader on documents that would strand the player or exhaust memory.</summary>
public sealed class HostileCatalogueTests
{
    private static string Good => Fixtures.Document([Fixtures.Level(Fixtures.RightExit, 6, 3)]);

    // The first level of "Exercise" with one member's value replaced.
    private static string WithMember(string member, string value)
    {
        // The value starts after the name, its two quotes and the colon, hence the 3. A list of
        // lists ends at "]],", and any other value at the next comma or brace. The member must
        // exist, because a failed search is not checked.
        var text = Good;
        var at = text.IndexOf($"\"{member}\":", StringComparison.Ordinal) + member.Length + 3;
        var end = member == "data" ? text.IndexOf("]],", at, StringComparison.Ordinal) + 2 : text.IndexOfAny([',', '}'], at);
        return text[..at] + value + text[end..];
    }

    /// <summary>
    /// The doubled backslashes leave JSON escapes in the document, so the character appears only
    /// after parsing. "Filler" has six letters, which puts U+0007 at character 7.
    /// </summary>
    public static TheoryData<string, string> Documents => new()
    {
        // "Next" from the chapter before would lead into a chapter with nothing to play.
        { Fixtures.Document([Fixtures.Level(Fixtures.RightExit, 6, 3)], ("Empty", [])), "has a group \"Empty\" without levels" },
        { WithMember("width", "2147483647"), "group \"Exercise\" level 1: the board 2147483647 x 6 is larger than 64 x 64" },
        { WithMember("height", "100000").Replace("\"width\":6", "\"width\":100000", StringComparison.Ordinal), "the board 100000 x 100000 is larger than 64 x 64" },
        { WithMember("blockCount", "2147483647"), "group \"Exercise\" level 1: blockCount is 2147483647, outside 0 to 18" },
        { Good.Replace("\"Filler 1\"", "\"Filler\\u0007\"", StringComparison.Ordinal), "group \"Filler\\u0007\": the group name holds the control character U+0007 at character 7" },
        { Good.Replace("\"Filler 1\"", "\"Filler \\udc00\"", StringComparison.Ordinal), "holds a string that is not valid Unicode" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_document_the_game_cannot_play_stops_the_start_with_one_line(string document, string expected)
    {
        using var scope = new ModelScope(document);

        var message = ApplicationModel.CheckCatalogue();

        Assert.NotNull(message);
        Assert.StartsWith("The level catalogue cannot be loaded: ", message, StringComparison.Ordinal);
        Assert.Contains(expected, message, StringComparison.Ordinal);
        Assert.DoesNotContain("\n", message, StringComparison.Ordinal);
        Assert.DoesNotContain("\a", message, StringComparison.Ordinal);
        // The check returns its message, while reading a level throws.
        Assert.Throws<CatalogueException>(() => ApplicationModel.currLevel);
        // Counted after both calls above.
        Assert.Equal(2, scope.LogLines.Entries.Count(e => e.Level == LogLevel.Error && e.Message == message));
    }

    [Fact]
    public void The_same_document_without_the_fault_loads()
    {
        using var scope = new ModelScope(Good);

        Assert.Null(ApplicationModel.CheckCatalogue());
        // Good names one group itself; Fixtures.Document adds the others, such as "Filler 1".
        Assert.Equal(21, ApplicationModel.GroupCount);
    }
}
