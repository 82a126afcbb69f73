/*
 * Checks PuzzleCode.Decode on pasted text, first with marks and blanks around a valid code, then
 * with codes that must be refused. The valid cases compare the decoded result with that of the
 * bare code, and the refused ones check both the fault kind and the wording.
 */
using Brisvane.Model;

namespace Brisvane.Tests.Model;

/// <summary>Puzzle codes as players paste them: characters counted as they see them, a byte-order mark in front ignored.</summary>
public sealed class PuzzleCodeTextTests
{
    /// <summary>
    /// 36 cells, six rows of six, read row by row.
    /// </summary>
    private const string Classic = "BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLMM";

    [Theory]
    [InlineData("\uFEFF" + Classic)]
    [InlineData("  \uFEFF" + Classic + "\n")]
    public void A_leading_byte_order_mark_is_not_part_of_the_code(string pasted)
    {
        var code = PuzzleCode.Decode(pasted);

        // Compares normalised codes, so blanks around the paste must be gone as well.
        Assert.Equal(PuzzleCode.Decode(Classic).Code, code.Code);
        Assert.Equal(49, code.Level.minSteps);
    }

    /// <summary>
    /// A skin tone or combining accent joins the character before it. A mark inside the code counts
    /// as a character, while two in front are both dropped, leaving 35.
    /// </summary>
    [Theory]
    // An emoji is two UTF-16 units but one character: 35 characters, then 36 with one that is not a cell.
    [InlineData("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLL\U0001F600", PuzzleCodeFault.Length, "this one has 35")]
    [InlineData("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLM\U0001F600", PuzzleCodeFault.UnknownCharacter, "unknown character '\U0001F600' at position 36 (row 6, column 6)")]
    [InlineData("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLM\U0001F44D\U0001F3FD", PuzzleCodeFault.UnknownCharacter, "unknown character '\U0001F44D\U0001F3FD' at position 36")]
    [InlineData("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLME\u0301", PuzzleCodeFault.UnknownCharacter, "unknown character 'E\u0301' at position 36")]
    [InlineData("BBBCDEFGGCDEF.AADEHHI....JI.KK.JLL\uFEFFM", PuzzleCodeFault.UnknownCharacter, "unknown character U+FEFF at position 35")]
    [InlineData("\uFEFF\uFEFF" + "BBBCDEFGGCDEF.AADEHHI....JI.KK.JLLM", PuzzleCodeFault.Length, "this one has 35")]
    [InlineData("\U0001F600\U0001F600\U0001F600", PuzzleCodeFault.Length, "this one has 3")]
    public void Characters_are_counted_as_the_player_sees_them(string code, PuzzleCodeFault fault, string message)
    {
        // Length is judged before content: three emoji are reported as 3 characters, not as
        // unknown ones.
        var e = Assert.Throws<PuzzleCodeException>(() => PuzzleCode.Decode(code));

        Assert.Equal(fault, e.Fault);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
