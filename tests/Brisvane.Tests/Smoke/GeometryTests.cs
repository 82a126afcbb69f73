/*
 * Checks the pure arithmetic behind the window host's shapes, with no window or GL context needed.
 * The tests call Geometry with small outlines whose results can be worked out by hand, and compare
 * areas, point counts or exact corners. Geometry's methods fill a list given by the caller, and
 * Near compares such lists point by point. The last test covers the camera matrix, where world y
 * goes up and window y goes down.
 */
using System.Numerics;
using Brisvane.Engine.RaylibHost;
using Brisvane.Engine.Rendering;

namespace Brisvane.Tests.Smoke;

/// <summary>The shape arithmetic of the window host: outlines, triangulation, soft-edge offsets, pies, the camera transform.</summary>
public sealed class GeometryTests
{
    [Fact]
    public void Ear_clipping_covers_a_concave_polygon_exactly_in_either_winding()
    {
        // An arrow: a concave outline whose fan from the first point would spill outside it.
        Vector2[] arrow = [new(0, 0), new(4, 0), new(4, -2), new(8, 2), new(4, 6), new(4, 4), new(0, 4)];
        foreach (var outline in new[] { arrow, arrow.Reverse().ToArray() })
        {
            var triangles = new List<int>();
            Geometry.Triangulate(outline, triangles);

            // A simple polygon of n corners splits into n - 2 triangles: the arrow's 7 corners
            // give 5 triangles, or 15 indices.
            Assert.Equal(3 * (outline.Length - 2), triangles.Count);
            var area = 0f;
            for (var i = 0; i < triangles.Count; i += 3)
            {
                // The arrow covers 32 units: 16 for the shaft and 16 for the head. With each
                // triangle's area positive, none can cancel another, so a triangle that overlaps
                // or spills outside would push the sum above 32.
                var t = Geometry.SignedArea([outline[triangles[i]], outline[triangles[i + 1]], outline[triangles[i + 2]]]);
                Assert.True(t > 0f, "every triangle keeps one winding");
                area += t;
            }

            Assert.Equal(MathF.Abs(Geometry.SignedArea(outline)), area, 3);
        }
    }

    [Fact]
    public void Degenerate_polygons_give_fewer_triangles_and_no_error()
    {
        var triangles = new List<int>();
        // Four points on one line enclose no area and two points form no polygon, so neither call
        // may add an index.
        Geometry.Triangulate([new(0, 0), new(1, 1), new(2, 2), new(3, 3)], triangles);
        Geometry.Triangulate([new(0, 0), new(1, 1)], triangles);

        Assert.Empty(triangles);
    }

    [Theory]
    [InlineData(0f, 4)]
    [InlineData(5f, 4)]
    [InlineData(500f, 4)]
    public void Rounded_rectangles_emit_the_same_point_count_for_any_radius(float radius, int segments)
    {
        var path = new List<Vector2>();
        // Each corner gets segments + 1 points, even at radius 0 where they coincide. A radius of
        // 500 is held to 20, half the shorter side.
        Geometry.RoundedRect(path, 10, 20, 100, 40, radius, segments);

        Assert.Equal(4 * (segments + 1), path.Count);
        Assert.All(path, p => Assert.True(p.X is >= 10 and <= 110 && p.Y is >= 20 and <= 60, $"{p} outside the rectangle"));
        // Rounding cuts r² × (1 - π/4) from each corner. At the limit of 20 that takes about 343
        // from 4000 and leaves 3657; the 2% tolerance allows for arcs made of straight pieces.
        var expected = (100f * 40f) - (MathF.Min(radius, 20f) * MathF.Min(radius, 20f) * (4f - MathF.PI));
        Assert.Equal(expected, MathF.Abs(Geometry.SignedArea(path.ToArray())), expected * 0.02f);
    }

    [Fact]
    public void Offsets_move_every_edge_by_the_distance()
    {
        Vector2[] square = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];
        var outer = new List<Vector2>();
        var inner = new List<Vector2>();
        // For this order of points a positive distance grows the outline and a negative one
        // shrinks it.
        Geometry.Offset(square, 0.5f, outer);
        Geometry.Offset(square, -0.5f, inner);

        Near([new(-0.5f, -0.5f), new(10.5f, -0.5f), new(10.5f, 10.5f), new(-0.5f, 10.5f)], outer);
        Near([new(0.5f, 0.5f), new(9.5f, 0.5f), new(9.5f, 9.5f), new(0.5f, 9.5f)], inner);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void Offsets_of_repeated_and_nearly_repeated_corners_stay_on_the_mitre(float jitter)
    {
        // A square-cornered rounded rectangle repeats each corner; rounding can leave copies a hair apart.
        var path = new List<Vector2>();
        Geometry.RoundedRect(path, 0, 0, 10, 10, 0f, 1);
        // Moves one copy by at most 0.00004, which leaves an edge far too short to give a reliable
        // direction. Both copies must still land on the corner's mitre, within Near's tolerance.
        path[1] += new Vector2(0f, jitter * 1e-4f);
        var inner = new List<Vector2>();
        Geometry.Offset(path.ToArray(), -0.5f, inner);

        Near([new(0.5f, 0.5f), new(0.5f, 0.5f), new(9.5f, 0.5f), new(9.5f, 0.5f), new(9.5f, 9.5f), new(9.5f, 9.5f), new(0.5f, 9.5f), new(0.5f, 9.5f)], inner);
    }

    [Theory]
    [InlineData(0f, 0.5f, 1f)]
    [InlineData(0.125f, 1f, 1f)]
    [InlineData(0.25f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(0.75f, 0f, 0.5f)]
    [InlineData(0.875f, 0f, 1f)]
    public void A_pie_starts_at_the_top_and_turns_clockwise(float turns, float x, float y)
    {
        // The result lies on the border of a unit square with y up, not on a circle: an eighth of
        // a turn gives the corner (1, 1).
        var edge = Geometry.PieEdge(turns);

        Assert.Equal(x, edge.X, 4);
        Assert.Equal(y, edge.Y, 4);
    }

    [Fact]
    public void A_pie_passes_every_corner_it_sweeps_over()
    {
        var points = new List<Vector2>();
        // 0.6 of a turn passes the corners at 0.125 and 0.375 but stops short of the bottom-left
        // one at 0.625.
        Geometry.Pie(0.6f, points);

        // Centre, top middle, top-right and bottom-right corners, then the end on the bottom edge.
        Assert.Equal(5, points.Count);
        Near([new(0.5f, 0.5f), new(0.5f, 1f), new(1f, 1f), new(1f, 0f)], points[..4]);
        Assert.Equal(0f, points[4].Y, 4);
        Assert.True(points[4].X < 0.5f);
    }

    [Fact]
    public void World_units_map_to_window_pixels_through_the_camera()
    {
        var view = new ViewInfo(new Vector2(1f, 2f), 9.6f, 540, 960, Color.Black);
        // 9.6 units span half of the 960 pixels, so a unit is 50 pixels. The point (2, 3) is one
        // right of and one above the centre, hence (270 + 50, 480 - 50).
        var m = RaylibDrawBackend.WorldToScreen(view);

        Near([new(270f, 480f), new(320f, 430f), new(270f, 0f)], [Vector2.Transform(new Vector2(1f, 2f), m), Vector2.Transform(new Vector2(2f, 3f), m), Vector2.Transform(new Vector2(1f, 11.6f), m)]);
    }

    /// <summary>
    /// Compares the counts first, so a missing or extra point fails, then each pair in order, to
    /// within 0.001.
    /// </summary>
    private static void Near(IReadOnlyList<Vector2> expected, IReadOnlyList<Vector2> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(Vector2.Distance(expected[i], actual[i]) < 1e-3f, $"point {i}: expected {expected[i]}, got {actual[i]}");
        }
    }
}
