/*
 * Plays the tutorial through as its own steps direct, checking the caption before each move, and
 * then checks that an ordinary level has none. The expected words are worked out from the current
 * car's cells and its target cells, not from a fixed list, so they follow the level's data.
 */
using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.Tests.Gameplay;
using Brisvane.UI.Screens;

namespace Brisvane.Tests.Screens;

/// <summary>The tutorial's words, and the texts that name the car to free.</summary>
public sealed class TutorialCaptionTests
{
    [Fact]
    public void Every_tutorial_move_has_its_caption_naming_the_way_to_slide_and_the_escape_car_by_its_colour()
    {
        using var g = new PlayGame();
        var m = g.Manager;
        Assert.Equal((ApplicationModel.WelcomeGroup, 0), (ApplicationModel.currModelName, ApplicationModel.currLevelIndex));
        var caption = PlayPage.Instance!.tutorialCaption.caption;
        var colour = Palette.ChapterEscapeColour(0);
        var seen = new List<string>();
        // The limit of 20 ends the loop if the level is never won, and the check after it then
        // fails.
        for (var i = 0; i < 20 && !m.success; i++)
        {
            Assert.True(g.Host.RunUntil(() => m.currTutorCar is { } c && c.arrowSprite.Node.ActiveSelf, 120), "no step shown");
            // One more frame after the arrow appears lets the caption catch up with the step.
            g.Host.Run();
            Assert.True(caption.Node.ActiveInHierarchy, "no caption on step " + (i + 1));
            Assert.True(UiQuery.IsTextShown(g.Host.Game, caption.Value));
            var car = m.currTutorCar!;
            var target = car.tutorTargetHolders[0];
            var from = car.holders[0];
            // Grid rows count downwards while a drag counts upwards, so y is subtracted the other
            // way round: from row 4 to row 1 gives 3, "up".
            var cells = new Vector2(target.x - from.x, from.y - target.y);
            var expected = car.isRedCar && car.tutorTargetHolders.Contains(m.escapeP)
                ? "Now drive the " + colour + " car out through the exit."
                : "Slide this car " + (cells.X > 0 ? "right" : cells.X < 0 ? "left" : cells.Y > 0 ? "up" : "down") + ", onto the marked cells.";
            Assert.Equal(expected, caption.Value);
            seen.Add(caption.Value);
            // Slides run along one axis, so the sum is the distance in cells: three cells take 12
            // frames.
            g.DragCar(car.blockValue, cells, frames: 4 * (int)Math.Max(1f, Math.Abs(cells.X + cells.Y)));
            // The result is ignored on purpose: before the last move this just runs 30 frames,
            // which lets the next step begin.
            g.Host.RunUntil(() => m.success, 30);
        }

        Assert.True(m.success);
        // One caption was noted per move, so the tutorial must lead through a shortest solution.
        Assert.Equal(m.currLv.minSteps, seen.Count);
        Assert.StartsWith("Now drive the red car", seen[^1], StringComparison.Ordinal);
        g.Host.Run(2);
        Assert.False(caption.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_level_outside_the_tutorial_shows_no_caption_and_the_splash_and_home_say_the_same_line_naming_no_colour()
    {
        using var g = new PlayGame(home: true);
        Assert.Equal(Brisvane.Scenes.LoadingScene.Tagline, HomePage.Instance!.Node.Find("content/tagline")!.GetComponent<Brisvane.Engine.UI.Text>()!.Value);
        Assert.DoesNotContain("red", Brisvane.Scenes.LoadingScene.Tagline, StringComparison.Ordinal);

        HomePage.Instance.Hide();
        g.Play(ApplicationModel.GetGroupNameById(1), 0);
        ApplicationModel.HintCount = 1;
        g.Host.RunSeconds(8f);
        // The visible hint mask proves that help is on screen, so the missing caption is not just
        // a level with nothing to show.
        Assert.True(g.Manager.hintMask.ActiveSelf);
        Assert.False(PlayPage.Instance!.tutorialCaption.caption.Node.ActiveInHierarchy);
    }
}
