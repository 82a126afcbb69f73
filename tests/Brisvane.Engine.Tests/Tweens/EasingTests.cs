/*
 * Checks the easing curves and the lookup of their names. Each curve is compared at its ends and
 * at two points between them, which tells apart curves that share the same ends. The other tests
 * cover parsing and the optional third argument of Evaluate, which is the overshoot for back
 * curves and the amplitude for elastic ones.
 */
using Brisvane.Engine.Tweens;

namespace Brisvane.Engine.Tests.Tweens;

public class EasingTests
{
    // Reference values worked out in double precision from the Penner formulas (overshoot 1.70158,
    // elastic period 0.3, in-out elastic 0.45), at a quarter and three quarters of the way.
    [Theory]
    [InlineData(Ease.Linear, 0.2500000f, 0.7500000f)]
    [InlineData(Ease.InSine, 0.0761205f, 0.6173166f)]
    [InlineData(Ease.OutSine, 0.3826834f, 0.9238795f)]
    [InlineData(Ease.InOutSine, 0.1464466f, 0.8535534f)]
    [InlineData(Ease.InQuad, 0.0625000f, 0.5625000f)]
    [InlineData(Ease.OutQuad, 0.4375000f, 0.9375000f)]
    [InlineData(Ease.InOutQuad, 0.1250000f, 0.8750000f)]
    [InlineData(Ease.InCubic, 0.0156250f, 0.4218750f)]
    [InlineData(Ease.OutCubic, 0.5781250f, 0.9843750f)]
    [InlineData(Ease.InOutCubic, 0.0625000f, 0.9375000f)]
    [InlineData(Ease.InQuart, 0.0039062f, 0.3164062f)]
    [InlineData(Ease.OutQuart, 0.6835938f, 0.9960938f)]
    [InlineData(Ease.InOutQuart, 0.0312500f, 0.9687500f)]
    [InlineData(Ease.InQuint, 0.0009766f, 0.2373047f)]
    [InlineData(Ease.OutQuint, 0.7626953f, 0.9990234f)]
    [InlineData(Ease.InOutQuint, 0.0156250f, 0.9843750f)]
    [InlineData(Ease.InExpo, 0.0055243f, 0.1767767f)]
    [InlineData(Ease.OutExpo, 0.8232233f, 0.9944757f)]
    [InlineData(Ease.InOutExpo, 0.0156250f, 0.9843750f)]
    [InlineData(Ease.InCirc, 0.0317542f, 0.3385622f)]
    [InlineData(Ease.OutCirc, 0.6614378f, 0.9682458f)]
    [InlineData(Ease.InOutCirc, 0.0669873f, 0.9330127f)]
    [InlineData(Ease.InBack, -0.0641366f, 0.1825903f)]
    [InlineData(Ease.OutBack, 0.8174097f, 1.0641366f)]
    [InlineData(Ease.InOutBack, -0.0996818f, 1.0996818f)]
    [InlineData(Ease.InElastic, -0.0055243f, -0.1223789f)]
    [InlineData(Ease.OutElastic, 0.7008444f, 1.0055243f)]
    [InlineData(Ease.InOutElastic, 0.0257967f, 1.0018578f)]
    [InlineData(Ease.InBounce, 0.0273438f, 0.5273438f)]
    [InlineData(Ease.OutBounce, 0.4726562f, 0.9726562f)]
    [InlineData(Ease.InOutBounce, 0.1171875f, 0.8828125f)]
    public void Curve_starts_at_0_ends_at_1_and_follows_its_formula(Ease ease, float quarter, float threeQuarters)
    {
        // The ends are compared exactly, so a tween finishes on its target and not just near it;
        // the points between allow for rounding at five decimals. InQuad at a quarter is 0.25 x
        // 0.25 = 0.0625, and OutQuad mirrors it as 1 - 0.75 x 0.75 = 0.4375. Back and elastic
        // curves may leave the range from 0 to 1.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(quarter, Easing.Evaluate(ease, 0.25f), 5);
        Assert.Equal(threeQuarters, Easing.Evaluate(ease, 0.75f), 5);
    }

    [Fact]
    public void Every_curve_is_covered_and_named()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.True(Easing.TryParse(ease.ToString(), out var parsed));
            Assert.Equal(ease, parsed);
        }

        // Linear plus ten families in three forms each. A new member fails here, a reminder to add
        // its row of reference values above.
        Assert.Equal(31, Enum.GetValues<Ease>().Length);
        // Case does not matter when parsing.
        Assert.Equal(Ease.OutBack, Easing.Parse("outback"));
        Assert.False(Easing.TryParse("Wobble", out _));
        // Enum.TryParse would accept a number as text, even one without a member, so names need a
        // stricter check than that.
        Assert.False(Easing.TryParse("42", out _));
        Assert.Throws<ArgumentException>(() => Easing.Parse(""));
    }

    [Fact]
    public void Overshoot_shapes_back_curves_and_an_elastic_amplitude_below_one_counts_as_one()
    {
        // Leaving the argument out is the same as passing 1.70158.
        Assert.Equal(Easing.Evaluate(Ease.OutBack, 0.75f), Easing.Evaluate(Ease.OutBack, 0.75f, 1.70158f));
        // Without overshoot the back formula loses its extra term and becomes the cubic one; both
        // give 1 - 0.25 cubed = 0.984375 here.
        Assert.Equal(Easing.Evaluate(Ease.OutCubic, 0.75f), Easing.Evaluate(Ease.OutBack, 0.75f, 0f), 5);
        // An amplitude of 0.5 is raised to 1, so the results match exactly.
        Assert.Equal(Easing.Evaluate(Ease.OutElastic, 0.4f, 1f), Easing.Evaluate(Ease.OutElastic, 0.4f, 0.5f));
    }
}
