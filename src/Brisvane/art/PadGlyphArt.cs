using System.Numerics;
using Brisvane.Engine.Input;
using Brisvane.Engine.Rendering;
using Brisvane.Localization;

namespace Brisvane.Art;

/// <summary>The two families of gamepad button marks: Xbox-style letters (the default) and PlayStation-style shapes.</summary>
public enum PadStyle
{
    Xbox,
    PlayStation,
}

/// <summary>
/// The gamepad's buttons as the prompts show them, drawn in code: the face buttons as coloured letters
/// (Xbox style) or shapes (PlayStation style) on a dark round cap, the shoulders and triggers as
/// labelled caps, the middle buttons as their icons, the D-pad and the stick. Each picture is
/// <see cref="Size"/> pixels square; <see cref="NameOf"/> gives a button's written name for a line of text.
/// </summary>
public static class PadGlyphArt
{
    public const int Size = 96;

    /// <summary>The picture of the D-pad (any of its directions).</summary>
    public const string Dpad = "pad/dpad";

    /// <summary>The picture of the left stick.</summary>
    public const string Stick = "pad/stick";

    private static readonly Color Cap = Color.FromHex("#20252D");
    private static readonly Color CapRim = Color.FromHex("#F2F4F7");
    private static readonly Color Ink = Color.FromHex("#F2F4F7");

    private static readonly PadButton[] Drawn =
    [
        PadButton.South, PadButton.East, PadButton.West, PadButton.North,
        PadButton.LeftShoulder, PadButton.RightShoulder, PadButton.LeftTrigger, PadButton.RightTrigger,
        PadButton.Select, PadButton.Start,
    ];

    /// <summary>The style for a pad by its name: PlayStation for Sony's pads, Xbox for every other.</summary>
    public static PadStyle StyleFor(string? padName)
    {
        if (string.IsNullOrEmpty(padName))
        {
            return PadStyle.Xbox;
        }

        foreach (var word in (ReadOnlySpan<string>)["PlayStation", "PS3", "PS4", "PS5", "DualShock", "DualSense", "Sony", "Wireless Controller"])
        {
            if (padName.Contains(word, StringComparison.OrdinalIgnoreCase))
            {
                // "Xbox Wireless Controller" is Microsoft's; Sony's pads report a bare "Wireless Controller".
                return word == "Wireless Controller" && padName.Contains("Xbox", StringComparison.OrdinalIgnoreCase) ? PadStyle.Xbox : PadStyle.PlayStation;
            }
        }

        return PadStyle.Xbox;
    }

    /// <summary>The picture name of <paramref name="button"/> in <paramref name="style"/>.</summary>
    public static string PictureOf(PadButton button, PadStyle style) => button switch
    {
        PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight => Dpad,
        PadButton.StickUp or PadButton.StickDown or PadButton.StickLeft or PadButton.StickRight or PadButton.LeftStickPress => Stick,
        _ => $"pad/{(style == PadStyle.PlayStation ? "ps" : "xbox")}/{button}",
    };

    /// <summary>The button's written name on a pad of <paramref name="style"/>, for a line of text.</summary>
    public static string NameOf(PadButton button, PadStyle style)
    {
        var ps = style == PadStyle.PlayStation;
        return button switch
        {
            PadButton.South => ps ? Tr.T("Cross") : Tr.T("A"),
            PadButton.East => ps ? Tr.T("Circle") : Tr.T("B"),
            PadButton.West => ps ? Tr.T("Square") : Tr.T("X"),
            PadButton.North => ps ? Tr.T("Triangle") : Tr.T("Y"),
            PadButton.LeftShoulder => ps ? Tr.T("L1") : Tr.T("LB"),
            PadButton.RightShoulder => ps ? Tr.T("R1") : Tr.T("RB"),
            PadButton.LeftTrigger => ps ? Tr.T("L2") : Tr.T("LT"),
            PadButton.RightTrigger => ps ? Tr.T("R2") : Tr.T("RT"),
            PadButton.Select => ps ? Tr.T("Create") : Tr.T("View"),
            PadButton.Start => ps ? Tr.T("Options") : Tr.T("Menu"),
            PadButton.LeftStickPress => ps ? Tr.T("L3") : Tr.T("LS"),
            PadButton.RightStickPress => ps ? Tr.T("R3") : Tr.T("RS"),
            PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight => Tr.T("D-pad"),
            _ => Tr.T("Left stick"),
        };
    }

    // The marks printed on the shoulder and trigger caps, drawn into their glyphs as they are on the pad.
    private static string Printed(PadButton button, PadStyle style)
    {
        var ps = style == PadStyle.PlayStation;
        return button switch
        {
            PadButton.LeftShoulder => ps ? "L1" : "LB",
            PadButton.RightShoulder => ps ? "R1" : "RB",
            PadButton.LeftTrigger => ps ? "L2" : "LT",
            _ => ps ? "R2" : "RT",
        };
    }

    public static IEnumerable<Picture> CreateAll()
    {
        foreach (var style in new[] { PadStyle.Xbox, PadStyle.PlayStation })
        {
            foreach (var button in Drawn)
            {
                var (b, s) = (button, style);
                yield return new Picture(PictureOf(b, s), Size, Size, c => Draw(c, b, s));
            }
        }

        yield return new Picture(Dpad, Size, Size, DrawDpad);
        yield return new Picture(Stick, Size, Size, DrawStick);
    }

    public static void AddTo(PictureLibrary library)
    {
        foreach (var picture in CreateAll())
        {
            library.Add(picture);
        }
    }

    private static void Draw(IPictureCanvas c, PadButton button, PadStyle style)
    {
        c.Clear(Color.Clear);
        switch (button)
        {
            case PadButton.South or PadButton.East or PadButton.West or PadButton.North:
                Face(c, button, style);
                break;
            case PadButton.Select:
                Pill(c);
                c.StrokeRoundedRect(30, 34, 24, 20, 3, 4, Ink);
                c.FillRoundedRect(42, 42, 24, 20, 3, Ink);
                break;
            case PadButton.Start:
                Pill(c);
                for (var i = 0; i < 3; i++)
                {
                    c.FillRoundedRect(30, 34 + (i * 10), 36, 5, 2, Ink);
                }

                break;
            default:
                Shoulder(c, Printed(button, style), button is PadButton.LeftTrigger or PadButton.RightTrigger);
                break;
        }
    }

    private static void Face(IPictureCanvas c, PadButton button, PadStyle style)
    {
        const float mid = Size / 2f;
        c.FillCircle(mid, mid, 45, CapRim);
        c.FillCircle(mid, mid, 41, Cap);
        if (style == PadStyle.Xbox)
        {
            var (letter, colour) = button switch
            {
                PadButton.South => ("A", Color.FromHex("#6CC24A")),
                PadButton.East => ("B", Color.FromHex("#F05A4F")),
                PadButton.West => ("X", Color.FromHex("#4C8DF0")),
                _ => ("Y", Color.FromHex("#F5C84B")),
            };
            const float size = 58f;
            c.Text(letter, mid - (size * 0.3f), mid - (size * 0.62f), size, colour);
            return;
        }

        switch (button)
        {
            case PadButton.South:
                var blue = Color.FromHex("#8FB8F0");
                c.Line(32, 32, 64, 64, 7, blue);
                c.Line(64, 32, 32, 64, 7, blue);
                break;
            case PadButton.East:
                c.StrokeCircle(mid, mid, 18, 7, Color.FromHex("#F07C7C"));
                break;
            case PadButton.West:
                c.StrokeRoundedRect(31, 31, 34, 34, 2, 7, Color.FromHex("#E39AD6"));
                break;
            default:
                var green = Color.FromHex("#5CD1AE");
                ReadOnlySpan<Vector2> t = [new(mid, 28), new(68, 64), new(28, 64)];
                for (var i = 0; i < 3; i++)
                {
                    var a = t[i];
                    var b = t[(i + 1) % 3];
                    c.Line(a.X, a.Y, b.X, b.Y, 7, green);
                }

                break;
        }
    }

    private static void Pill(IPictureCanvas c)
    {
        c.FillRoundedRect(8, 18, 80, 60, 30, CapRim);
        c.FillRoundedRect(12, 22, 72, 52, 26, Cap);
    }

    private static void Shoulder(IPictureCanvas c, string label, bool trigger)
    {
        if (trigger)
        {
            c.FillRoundedRect(14, 8, 68, 80, 24, CapRim);
            c.FillRoundedRect(18, 12, 60, 72, 20, Cap);
        }
        else
        {
            c.FillRoundedRect(4, 22, 88, 52, 16, CapRim);
            c.FillRoundedRect(8, 26, 80, 44, 12, Cap);
        }

        // Tall enough to stay legible where the glyph is drawn at its smallest (a handheld's prompt bar).
        const float size = 46f;
        c.Text(label, (Size - (label.Length * size * 0.56f)) / 2f, (Size / 2f) - (size * 0.62f), size, Ink);
    }

    private static void DrawDpad(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        c.FillRoundedRect(32, 6, 32, 84, 7, CapRim);
        c.FillRoundedRect(6, 32, 84, 32, 7, CapRim);
        c.FillRoundedRect(35, 9, 26, 78, 5, Cap);
        c.FillRoundedRect(9, 35, 78, 26, 5, Cap);
        c.FillCircle(48, 48, 6, Ink);
    }

    private static void DrawStick(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        c.FillCircle(48, 48, 45, CapRim);
        c.FillCircle(48, 48, 41, Cap);
        c.StrokeCircle(48, 48, 26, 5, Ink);
        c.Text("L", 40, 30, 34, Ink);
    }
}
