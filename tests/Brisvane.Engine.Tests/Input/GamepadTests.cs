/*
 * Drives a Gamepad from a ScriptedGamepad, so button, stick and unplugging behaviour can be
 * checked frame by frame without hardware. A test scripts some input, calls Sample once per frame,
 * then asks the pad what was pressed, released, held or repeated; nothing scripted shows until the
 * next Sample. Three further groups need no pad: the fullscreen default taken from environment
 * values, the choice of the next focus stop, and the line-by-line check of a controller database.
 */
using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Platform;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Tests.Input;

public sealed class GamepadTests
{
    /// <summary>
    /// Sample is given the elapsed time, so time here is counted in calls: 60 samples make one
    /// second, however long the test really runs.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static (Gamepad Pad, ScriptedGamepad Script) Make()
    {
        var script = new ScriptedGamepad();
        var pad = new Gamepad();
        pad.SetSource(script);
        return (pad, script);
    }

    /// <summary>
    /// Press scripts a tap shorter than a frame: both edges must be reported by the same Sample
    /// while IsHeld is already false, or a quick tap would be lost. The empty Sample after it shows
    /// that edges last one frame.
    /// </summary>
    [Fact]
    public void A_tap_is_pressed_and_released_in_one_frame_and_a_hold_repeats_only_the_directions_after_the_delay()
    {
        var (pad, script) = Make();
        script.Press(PadButton.South);
        pad.Sample(Frame);
        Assert.True(pad.WasPressed(PadButton.South) && pad.WasReleased(PadButton.South) && !pad.IsHeld(PadButton.South));
        Assert.True(pad.Active);
        pad.Sample(Frame);
        Assert.True(pad.Pressed.IsEmpty && pad.Released.IsEmpty && !pad.Active);

        script.Hold(PadButton.DpadRight);
        script.Hold(PadButton.West);
        var repeats = new List<int>();
        for (var f = 0; f < 60; f++)
        {
            pad.Sample(Frame);
            if (f == 0)
            {
                Assert.True(pad.WasPressed(PadButton.DpadRight) && pad.WasPressed(PadButton.West));
            }
            else
            {
                Assert.False(pad.WasPressed(PadButton.DpadRight));
            }

            // West is held just as long as the direction, so its absence here shows that repeating
            // depends on the button and not on the time held.
            Assert.False(pad.Repeated.Contains(PadButton.West));
            if (pad.Repeated.Contains(PadButton.DpadRight))
            {
                repeats.Add(f);
            }
        }

        // First at 0.4 s, then every 0.11 s: frames 24, 31, 37, 44, 51, 57 (within a frame's rounding).
        Assert.Equal(6, repeats.Count);
        Assert.InRange(repeats[0], 23, 25);
        // 0.11 s is 6.6 frames, so the gaps between repeats alternate between 6 and 7 frames.
        Assert.All(repeats.Zip(repeats.Skip(1)), p => Assert.InRange(p.Second - p.First, 6, 7));
        // The loop ends 59 frames after the press, about 0.983 s.
        Assert.InRange(pad.HeldSeconds(PadButton.West), 0.95f, 1.0f);
        script.Lift(PadButton.DpadRight);
        pad.Sample(Frame);
        Assert.True(pad.WasReleased(PadButton.DpadRight));
        Assert.Equal(0f, pad.HeldSeconds(PadButton.DpadRight));
    }

    /// <summary>
    /// A stick at rest does not press at 0.5 but does at 0.6. With (0.6, 0.5) the x axis is
    /// stronger and wins; with (0.4, 0.45) neither axis is far enough, so no direction is held.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, false)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.6f, 0f, true)]
    [InlineData(0.6f, 0.5f, true)]
    [InlineData(0.4f, 0.45f, false)]
    public void The_stick_presses_a_direction_past_its_threshold_and_the_stronger_axis_wins(float x, float y, bool right)
    {
        var (pad, script) = Make();
        script.Tilt(new Vector2(x, y));
        pad.Sample(Frame);
        Assert.Equal(right, pad.IsHeld(PadButton.StickRight));
        Assert.False(pad.IsHeld(PadButton.StickUp));
        // Active follows the length of the tilt and not the press threshold: (0.4, 0.45) is about
        // 0.6 long although neither axis presses.
        Assert.Equal(new Vector2(x, y).Length() >= Gamepad.DeadZone, pad.Active);
    }

    /// <summary>
    /// Pressing and letting go have different limits. After the press at 0.6 the direction survives
    /// a dip to 0.36 and goes at 0.3, so a stick trembling around the press point makes no new
    /// edges.
    /// </summary>
    [Fact]
    public void A_stick_held_near_the_threshold_never_flickers_and_a_pad_pulled_out_lets_everything_go()
    {
        var (pad, script) = Make();
        script.Tilt(new Vector2(0.6f, 0f));
        pad.Sample(Frame);
        Assert.True(pad.WasPressed(PadButton.StickRight));
        foreach (var x in new[] { 0.5f, 0.4f, 0.56f, 0.36f, 0.54f })
        {
            script.Tilt(new Vector2(x, 0f));
            pad.Sample(Frame);
            Assert.True(pad.IsHeld(PadButton.StickRight));
            Assert.False(pad.WasPressed(PadButton.StickRight) || pad.WasReleased(PadButton.StickRight));
        }

        script.Tilt(new Vector2(0.3f, 0f));
        pad.Sample(Frame);
        Assert.True(pad.WasReleased(PadButton.StickRight));

        script.Hold(PadButton.North);
        // North must be sampled as held before the pad goes, or there would be no release to
        // report.
        pad.Sample(Frame);
        script.Connected = false;
        pad.Sample(Frame);
        Assert.True(pad.WasReleased(PadButton.North));
        Assert.True(pad.Held.IsEmpty);
        Assert.Equal("", pad.Name);
        pad.Rumble(1f, 1f);
        Assert.Empty(script.Rumbles);
    }

    /// <summary>
    /// Consuming takes away the press but leaves the release, so a reader that waits for the button
    /// to come up still sees it.
    /// </summary>
    [Fact]
    public void A_consumed_press_is_gone_for_later_readers_of_the_frame()
    {
        var (pad, script) = Make();
        script.Press(PadButton.DpadUp);
        script.Press(PadButton.East);
        pad.Sample(Frame);
        Assert.True(pad.DirectionPressedOrRepeated(PadDirection.Up));
        pad.ConsumeDirections();
        pad.Consume(PadButton.East);
        Assert.False(pad.DirectionPressedOrRepeated(PadDirection.Up));
        Assert.False(pad.WasPressed(PadButton.East));
        Assert.True(pad.WasReleased(PadButton.East));
    }

    /// <summary>
    /// The value "1" counts as set; "0", an empty text and a missing variable do not. The lookup is
    /// passed in, so the process's own environment plays no part.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("1", null, true)]
    [InlineData(null, "1", true)]
    [InlineData("0", "", false)]
    public void A_handheld_or_a_TV_mode_opens_fullscreen_by_default(string? deck, string? tenfoot, bool fullscreen)
    {
        var env = new Dictionary<string, string?> { ["SteamDeck"] = deck, ["SteamTenfoot"] = tenfoot };
        Assert.Equal(fullscreen, WindowPlacement.FullscreenByDefault(n => env.GetValueOrDefault(n)));
    }

    /// <summary>
    /// A focus stop given by its centre and size, with y growing upwards: the stop at y = -200 is
    /// the one below.
    /// </summary>
    private sealed class Box(float x, float y, float w = 100f, float h = 60f) : IFocusStop
    {
        public bool CanFocus => true;

        public bool TryGetBounds(out Vector2 min, out Vector2 max)
        {
            min = new Vector2(x - (w / 2f), y - (h / 2f));
            max = new Vector2(x + (w / 2f), y + (h / 2f));
            return true;
        }

        public void Press()
        {
        }

        public void FocusChanged(bool focused)
        {
        }
    }

    [Theory]
    [InlineData(PadDirection.Right, 1)]
    [InlineData(PadDirection.Left, 2)]
    [InlineData(PadDirection.Down, 3)]
    [InlineData(PadDirection.Up, 5)]
    public void The_focus_goes_to_the_nearest_stop_that_way_in_the_same_row_or_column_first(PadDirection direction, int expected)
    {
        // 0 in the middle; 1 right of it in its row, 4 nearer but well above to the right; 2 to the left;
        // 3 below, with 6 beside 0 reaching lower but not below it; 5 above.
        IFocusStop[] stops =
        [
            new Box(0, 0), new Box(300, 0), new Box(-250, 10), new Box(0, -200),
            new Box(180, 160), new Box(0, 300), new Box(-40, -25, 60, 130),
        ];
        stops[0].TryGetBounds(out var min, out var max);
        // For Right, stop 4 is about 241 away and stop 1 is 300 away, yet stop 1 wins because it
        // shares the row.
        Assert.Same(stops[expected], KeyboardFocus.Nearest(stops, 0, min, max, direction));
    }

    private const string Good = "03000000de280000ff11000001000000,Steam Virtual Gamepad,a:b0,b:b1,back:b6,start:b7,platform:Linux,";

    /// <summary>
    /// Equal good lines are counted separately, and comments and blank lines are dropped without
    /// being a problem. Line numbers start at 1, and with several bad lines the reason given is
    /// that of the first.
    /// </summary>
    [Theory]
    [InlineData("# only a comment\n\n", 0, null)]
    [InlineData(Good + "\n" + Good, 2, null)]
    [InlineData(Good + "\nnonsense", 1, "1 line left out, the first at line 2: not GUID,name,bindings")]
    [InlineData("0300,Pad,a:b0\n" + Good + "\n03000000de280000ff11000001000000,Pad,a", 1, "2 lines left out, the first at line 1: the GUID is not 32 hex digits")]
    [InlineData("03000000de280000ff11000001000000,,a:b0", 0, "1 line left out, the first at line 1: no name")]
    public void A_controller_database_keeps_its_good_lines_and_tells_the_bad_ones_in_one_line(string text, int count, string? problem)
    {
        var (kept, n, why) = GamepadMappings.Check(text);
        Assert.Equal(count, n);
        Assert.Equal(problem, why);
        Assert.Equal(count, kept.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.DoesNotContain('\n', why ?? "");
    }
}
