using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Tests.UI;

public sealed class TextScaleTests
{
    // The headless measure: 0.55 of the line height per character.
    [Theory]
    [InlineData("Play", 40f, 400f, 100f, 150, 60f)] // room enough: the full factor
    [InlineData("Play", 40f, 400f, 100f, 80, 32f)] // smaller is always the factor
    [InlineData("Privacy policy", 40f, 400f, 100f, 150, 45.714f)] // held to the rectangle's width, less the margin
    [InlineData("Privacy policy", 60f, 300f, 100f, 150, 60f)] // already too wide: never below its own size
    [InlineData("Two\nlines", 40f, 400f, 100f, 150, 50f)] // held to the lines' height
    [InlineData("Title", 120f, 1000f, 300f, 150, 120f)] // a title past the largest grown size keeps its size
    [InlineData("Caption", 80f, 1000f, 300f, 150, 96f)] // grows up to the largest grown size
    public void A_scaled_text_stays_inside_its_rectangle_and_never_below_its_own_size(string text, float font, float width, float height, int percent, float expected)
    {
        var scale = new TextScale();
        scale.SetPercent(percent);
        var size = scale.SizeFor(text, font, new Vector2(width, height), new RecordingDrawBackend());
        Assert.Equal(expected, size, 2);
    }
}
