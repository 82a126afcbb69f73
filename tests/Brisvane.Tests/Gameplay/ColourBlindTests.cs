/*
 * Runs whole games in a test host and checks the marks that the colour-blind setting puts on cars
 * and on the exit. One test switches the setting on a live board, then opens a second game on the
 * same data directory to see that it was stored; the other checks the turn of the red car's arrow
 * on each exit. AssertMarked holds the rules for a marked board, and Normal makes angles
 * comparable. The setting is static on ApplicationModel, so it is read or set only while a
 * PlayGame is open.
 */
using Brisvane.Art;
using Brisvane.Engine.Rendering;
using Brisvane.Gameplay;
using Brisvane.Model;
using Brisvane.Tests.Services;
using Klotski;

namespace Brisvane.Tests.Gameplay;

public sealed class ColourBlindTests : IDisposable
{
    private readonly DataDir dataDir = new();

    public void Dispose() => dataDir.Dispose();

    [Fact]
    public void The_help_switches_on_and_off_on_the_live_board_and_is_remembered()
    {
        var document = Fixtures.Standard();
        using (var first = new PlayGame(document, dataDir))
        {
            first.Play("Exercise", 0);
            var m = first.Manager;
            Assert.False(ApplicationModel.colourBlind);
            Assert.All(m.allBlocks, car => Assert.False(car.feel.Mark.Node.ActiveSelf));
            Assert.Equal(ExitArt.SideName, Exit(m.escape_right));

            ApplicationModel.colourBlind = true;
            first.Host.Run();
            AssertMarked(m);
            Assert.Equal(ExitArt.SideContrastName, Exit(m.escape_right));

            // The mark keeps above its car when a hint raises the car over the dimming mask.
            var square = m.hintMask.Find("hint squar")!.GetComponent<SpriteRenderer>()!;
            first.Car(2).ShowHintArrow(new GridPoint(1, 0), square, true);
            first.Host.Run();
            Assert.Equal(DrawOrder.CarRaised + DrawOrder.CarMarkAboveCar, first.Car(2).feel.Mark.SortingOrder);
            first.Car(2).HideHintArrow(true);
            first.Host.Run();
        }

        // The first game is disposed at the end of its block, before this one opens on the same
        // directory, so the setting can reach it only through what was stored there.
        using var second = new PlayGame(document, dataDir);
        Assert.True(ApplicationModel.colourBlind);
        second.Play("Exercise", 6);
        AssertMarked(second.Manager);

        ApplicationModel.colourBlind = false;
        second.Host.Run();
        Assert.All(second.Manager.allBlocks, car => Assert.False(car.feel.Mark.Node.ActiveSelf));
        Assert.Equal(ExitArt.SideName, Exit(second.Manager.escape_right));
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 180f)]
    [InlineData(3, 90f)]
    [InlineData(4, -90f)]
    [InlineData(5, 180f)]
    public void The_red_car_s_arrow_points_at_the_exit(int level, float degrees)
    {
        using var g = new PlayGame(Fixtures.Standard());
        // Set before the level is loaded, so this covers marks made with a new board; the test
        // above covers a board already standing.
        ApplicationModel.colourBlind = true;
        g.Play("Exercise", level);

        var mark = g.Car(1).feel.Mark;
        Assert.True(mark.Node.ActiveInHierarchy);
        Assert.Equal(CarMarkArt.EscapeName, mark.PictureName);
        Assert.Equal(Normal(degrees), Normal(mark.Node.Rotation), 3);
    }

    // Every ordinary car shows the symbol of its body colour, upright, one symbol per colour; the red car
    // its arrow; each just above its car in drawing order.
    private static void AssertMarked(GameManager m)
    {
        // Keyed by body colour: cars of one colour write the same entry, so the dictionary ends
        // with one symbol per colour seen.
        var symbolOf = new Dictionary<int, string>();
        foreach (var car in m.allBlocks)
        {
            var mark = car.feel.Mark;
            Assert.True(mark.Node.ActiveInHierarchy);
            Assert.NotNull(mark.Picture);
            Assert.Equal(car.render.SortingOrder + DrawOrder.CarMarkAboveCar, mark.SortingOrder);
            if (car.isRedCar)
            {
                Assert.Equal(CarMarkArt.EscapeName, mark.PictureName);
                continue;
            }

            Assert.Equal(0f, Normal(mark.Node.Rotation), 3);
            Assert.Equal(CarMarkArt.SymbolName(car.BodyColourIndex), mark.PictureName);
            symbolOf[car.BodyColourIndex] = mark.PictureName!;
        }

        // Two colours sharing a symbol would leave fewer distinct values than keys. The count
        // above 1 is needed because a single colour would pass this check trivially.
        Assert.Equal(symbolOf.Count, symbolOf.Values.Distinct().Count());
        Assert.True(symbolOf.Count > 1, "the fixture has cars of several colours");
    }

    private static string? Exit(Brisvane.Engine.Scene.Node marker) => marker.GetComponent<SpriteRenderer>()!.PictureName;

    /// <summary>
    /// Brings an angle into the range from -180 up to but not including 180, so equal directions
    /// compare equal. 270 gives 810 % 360 - 180 = -90, the same as -90 itself; 180 and -180 both
    /// give -180.
    /// </summary>
    private static float Normal(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;
}
