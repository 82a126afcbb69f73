/*
 * Checks the arithmetic that turns margins, sizes and gaps into slots. A slot's position is its
 * centre measured from its anchor, with y pointing up, so half the size enters each expected
 * number.
 */
using System.Numerics;
using Brisvane.UI.Framework;

namespace Brisvane.Tests.Framework;

public sealed class LayoutTests
{
    [Fact]
    public void Edge_anchors_put_the_near_side_at_the_margin()
    {
        var size = new Vector2(200f, 100f);

        // Margin plus half the size, signed away from the edge: top -(20 + 50) = -70, left 40 +
        // 100 = 140, right -(50 + 100) = -150.
        Assert.Equal(new Slot(Anchors.Top, new Vector2(10f, -70f), size), Layout.FromTop(20f, size, dx: 10f));
        Assert.Equal(new Slot(Anchors.Bottom, new Vector2(0f, 80f), size), Layout.FromBottom(30f, size));
        Assert.Equal(new Slot(Anchors.Left, new Vector2(140f, -5f), size), Layout.FromLeft(40f, size, dy: -5f));
        Assert.Equal(new Slot(Anchors.Right, new Vector2(-150f, 0f), size), Layout.FromRight(50f, size));
        Assert.Equal(new Slot(Anchors.Center, new Vector2(3f, 4f), size), Layout.Centre(size, 3f, 4f));
    }

    [Fact]
    public void A_row_is_centred_on_its_line_with_the_spacing_between_its_slots()
    {
        var row = Layout.Row(Layout.FromBottom(135f, new Vector2(320f, 130f)), 2, 120f);
        // Two widths of 320 and a gap of 120 span 760, so the first centre is -380 + 160 = -220.
        Assert.Equal([new Vector2(-220f, 200f), new Vector2(220f, 200f)], row.Select(s => s.Position));

        var mixed = Layout.Row(Layout.FromTop(9f, new Vector2(0f, 66f), dx: -50f), [660f, 140f, 100f], 0f);
        // The widths sum to 900 around -50, so the row starts at -500 and the first centre is -500
        // + 330 = -170.
        Assert.Equal([-170f, 230f, 350f], mixed.Select(s => s.Position.X));
        Assert.All(mixed, s => Assert.Equal((-42f, 66f), (s.Position.Y, s.Size.Y)));
    }

    [Fact]
    public void A_column_stacks_down_from_its_top_with_its_spacing_unless_a_gap_is_given()
    {
        var column = Layout.Column(top: 40f, spacing: 15f);

        var title = column.Next(new Vector2(800f, 100f));
        // A given gap replaces the spacing: the title ends at 140, so the centre is 140 + 17 + 115
        // = 272.
        var stars = column.Next(new Vector2(640f, 230f), gap: 17f);
        var line = column.Next(new Vector2(700f, 70f));
        var pair = column.NextRow([320f, 320f], 60f, 20f);

        Assert.Equal(-90f, title.Position.Y);
        Assert.Equal(-272f, stars.Position.Y);
        Assert.Equal(-(387f + 15f + 35f), line.Position.Y);
        Assert.Equal([new Vector2(-170f, -(472f + 15f + 30f)), new Vector2(170f, -517f)], pair.Select(s => s.Position));
        Assert.Equal(547f, column.Bottom);
    }
}
