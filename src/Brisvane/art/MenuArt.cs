/*
 * Builds the menu pictures in code: CreateAll pairs a name and a pixel size with a drawing
 * callback, and AddTo hands that sequence to a picture library. Nothing is painted until a
 * picture's callback is run with a canvas. The routines paint back to front, so the order of their
 * calls decides what stays visible. Many coordinates are literal pixels chosen for the sizes given
 * in CreateAll, so a size and its routine have to change together. Small helpers draw arcs, stars,
 * cars and counting dots, and the class holds no state that changes between calls.
 */
using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// The pictures of the home, settings and chapter screens: white button icons (tinted by the image that
/// shows them), the switch track and knob of the settings, the three page-title ribbons of the chapter
/// screen and the card tags of its second and third pages, a chapter card's face, and the home screen's
/// parked cars.
/// </summary>
public static class MenuArt
{
    public const string IconPlay = "ui/icon_play";
    public const string IconLevels = "ui/icon_levels";
    public const string IconSettings = "ui/icon_settings";
    public const string IconQuit = "ui/icon_quit";
    public const string IconBack = "ui/icon_back";
    public const string IconClose = "ui/icon_close";
    public const string IconMail = "ui/icon_mail";
    public const string IconPrivacy = "ui/icon_privacy";
    public const string IconSound = "ui/icon_sound";
    public const string IconVibrate = "ui/icon_vibrate";
    public const string SwitchTrack = "ui/switch_track";
    public const string SwitchKnob = "ui/switch_knob";
    public const string CardFace = "ui/chapter_card";
    public const string CardFaceLight = "ui/chapter_card_light";
    public const string CardFaceContrast = "ui/chapter_card_contrast";
    public const string HomeCars = "ui/home_cars";
    public const string MenuBackground = "ui/menu_bg";
    public const string MenuBackgroundLight = "ui/menu_bg_light";
    public const string MenuBackgroundContrast = "ui/menu_bg_contrast";

    /// <summary>Side of an icon picture in pixels.</summary>
    public const int IconSize = 128;

    /// <summary>
    /// The title routine takes its width from the canvas but its heights are literal: the ribbon
    /// ends reach down to y = 150, which has to stay inside these 170 pixels.
    /// </summary>
    public const int TitleWidth = 760;
    public const int TitleHeight = 170;
    /// <summary>
    /// The tag routines centre on a literal x = 75, half of this side, so a new value here does not
    /// scale or recentre them.
    /// </summary>
    public const int TagSize = 150;
    public const int CardWidth = 940;
    public const int CardHeight = 210;

    /// <summary>The words on the three page titles.</summary>
    public static readonly IReadOnlyList<string> PageTitles = ["Starter Lots", "City Lots", "Master Lots"];

    private static readonly Color Ink = Color.White;
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.3f);
    /// <summary>
    /// Painted over white ink to suggest an opening; it covers the ink and does not cut through to
    /// transparency.
    /// </summary>
    private static readonly Color Hole = new(0.16f, 0.2f, 0.25f, 0.85f);


    /// <summary>The name of the title picture of page <paramref name="page"/> (0 to 2).</summary>
    public static string TitleName(int page) => "ui/chapters_title_" + page.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The name of the tag of the card at <paramref name="position"/> (0 to 7) on page <paramref name="page"/> (1 or 2).</summary>
    public static string TagName(int page, int position) =>
        (page == 1 ? "ui/tag_second_" : "ui/tag_third_") + position.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Every picture of this set.</summary>
    public static IEnumerable<Picture> CreateAll()
    {
        // This is an iterator, so pictures come into being as the caller enumerates, and a second
        // enumeration yields new Picture objects.
        yield return Icon(IconPlay, DrawPlay);
        yield return Icon(IconLevels, DrawLevels);
        yield return Icon(IconSettings, DrawGear);
        yield return Icon(IconQuit, DrawPower);
        yield return Icon(IconBack, DrawBack);
        yield return Icon(IconClose, DrawClose);
        yield return Icon(IconMail, DrawMail);
        yield return Icon(IconPrivacy, DrawShield);
        yield return Icon(IconSound, DrawSpeaker);
        yield return Icon(IconVibrate, DrawPhone);
        yield return new Picture(SwitchTrack, 200, 96, DrawTrack);
        yield return new Picture(SwitchKnob, 96, 96, DrawKnob);
        yield return new Picture(CardFace, CardWidth, CardHeight, c => DrawCard(c, Color.FromHex("#2A313B"), Color.FromHex("#313945"), Color.White, 1f));
        yield return new Picture(CardFaceLight, CardWidth, CardHeight, c => DrawCard(c, Color.FromHex("#E6EDF2"), Color.FromHex("#F8FAFC"), Color.Black, 1f));
        // The last argument multiplies the line alphas in DrawCard: at 6 the rim goes from 0.12 to
        // 0.72 and the bay lines from 0.06 to 0.36.
        yield return new Picture(CardFaceContrast, CardWidth, CardHeight, c => DrawCard(c, Color.FromHex("#000000"), Color.FromHex("#0C0C0C"), Color.White, 6f));
        yield return new Picture(HomeCars, 900, 300, DrawHomeCars);
        yield return new Picture(MenuBackground, 16, 512, c => c.FillGradientRect(0, 0, c.Width, c.Height, Color.FromHex("#23495A"), Color.FromHex("#121A22")));
        yield return new Picture(MenuBackgroundLight, 16, 512, c => c.FillGradientRect(0, 0, c.Width, c.Height, Color.FromHex("#F4F8FA"), Color.FromHex("#D3E0E7")));
        yield return new Picture(MenuBackgroundContrast, 16, 512, c => c.Clear(Color.FromHex("#000000")));
        for (var page = 0; page < 3; page++)
        {
            // The lambda needs its own copy, because a for loop has one variable for all its
            // rounds. A callback run after the loop would otherwise see page = 3, past the end of
            // PageTitles.
            var p = page;
            yield return new Picture(TitleName(page), TitleWidth, TitleHeight, c => DrawTitle(c, p));
        }

        for (var position = 0; position < 8; position++)
        {
            // Copied for the same reason as the page above: late callbacks would all see 8, giving
            // sixteen tags the fallback colour and nine dots.
            var k = position;
            yield return new Picture(TagName(1, position), TagSize, TagSize, c => DrawShieldTag(c, k));
            yield return new Picture(TagName(2, position), TagSize, TagSize, c => DrawGemTag(c, k));
        }
    }

    /// <summary>Adds every picture of this set to <paramref name="library"/>, unless it has one of that name.</summary>
    public static void AddTo(PictureLibrary library) => library.AddMissing(CreateAll());

    /// <summary>
    /// Fixes the canvas at 128 by 128, which is what lets the icon routines use literal coordinates
    /// around a centre of (64, 64).
    /// </summary>
    private static Picture Icon(string name, Action<IPictureCanvas> draw) => new(name, IconSize, IconSize, draw);

    private static void DrawPlay(IPictureCanvas c)
    {
        // The corners average to x = 61.3, y = 64, so the triangle's weight sits near the middle
        // although its bounding box lies to the right.
        Span<Vector2> p = [new(38, 22), new(108, 64), new(38, 106)];
        c.FillPolygon(p, Ink);
    }

    private static void DrawLevels(IPictureCanvas c)
    {
        for (var r = 0; r < 2; r++)
        {
            for (var k = 0; k < 2; k++)
            {
                // Tiles cover 20 to 58 and 70 to 108 on both axes, leaving a 12-pixel gap and
                // equal 20-pixel margins.
                c.FillRoundedRect(20 + (k * 50), 20 + (r * 50), 38, 38, 9, Ink);
            }
        }
    }

    private static void DrawGear(IPictureCanvas c)
    {
        const float cx = 64, cy = 64;
        for (var i = 0; i < 8; i++)
        {
            // Eight teeth at 45-degree steps: d points outward and n runs across the tooth. For i
            // = 0 the corners are (94, 53), (116, 56), (116, 72) and (94, 75), so the tooth
            // narrows from 22 to 16 pixels.
            var a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            var o = new Vector2(cx, cy);
            Span<Vector2> tooth = [o + (d * 30) - (n * 11), o + (d * 52) - (n * 8), o + (d * 52) + (n * 8), o + (d * 30) + (n * 11)];
            c.FillPolygon(tooth, Ink);
        }

        // The disc's radius of 38 passes the tooth roots at 30, which hides their straight inner
        // edges. The hub has to come last or the disc would cover it.
        c.FillCircle(cx, cy, 38, Ink);
        c.FillCircle(cx, cy, 16, Hole);
    }

    private static void DrawPower(IPictureCanvas c)
    {
        // An open ring and the bar through its gap.
        Arc(c, 64, 68, 38, (-MathF.PI / 2f) + 0.7f, (1.5f * MathF.PI) - 0.7f, 12);
        // The ring stops 0.7 radians either side of straight up, so its ends lie about 24 pixels
        // from the centre line and the 12-pixel bar passes between them.
        c.FillRoundedRect(58, 14, 12, 54, 6, Ink);
    }

    /// <summary>An arc from angle <paramref name="from"/> to <paramref name="to"/> (radians, clockwise on the picture).</summary>
    private static void Arc(IPictureCanvas c, float cx, float cy, float r, float from, float to, float thickness)
    {
        // Chords stand in for the curve. On the longest arc here, the power ring with radius 38,
        // 32 of them stray from the true circle by only about 0.1 pixel.
        const int steps = 32;
        for (var i = 0; i < steps; i++)
        {
            // Both angles are computed from the index, not by adding up steps, so a chord starts
            // exactly where the last one ended and rounding does not build up.
            var a0 = from + (i * (to - from) / steps);
            var a1 = from + ((i + 1) * (to - from) / steps);
            c.Line(cx + (MathF.Cos(a0) * r), cy + (MathF.Sin(a0) * r), cx + (MathF.Cos(a1) * r), cy + (MathF.Sin(a1) * r), thickness, Ink);
            // A disc of the stroke's width fills the notch where two chords meet at an angle. The
            // overlaps stay invisible because the ink is opaque; a translucent colour would show
            // them.
            c.FillCircle(cx + (MathF.Cos(a1) * r), cy + (MathF.Sin(a1) * r), thickness / 2f, Ink);
        }
    }

    private static void DrawBack(IPictureCanvas c)
    {
        Span<Vector2> head = [new(18, 64), new(62, 22), new(62, 106)];
        c.FillPolygon(head, Ink);
        // The shaft begins 10 pixels inside the head, whose base is at x = 62, so its rounded left
        // corners are hidden and the two shapes read as one arrow.
        c.FillRoundedRect(52, 50, 58, 28, 10, Ink);
    }

    private static void DrawClose(IPictureCanvas c)
    {
        c.Line(30, 30, 98, 98, 18, Ink);
        c.Line(98, 30, 30, 98, 18, Ink);
    }

    private static void DrawMail(IPictureCanvas c)
    {
        c.FillRoundedRect(14, 30, 100, 70, 10, Ink);
        var fold = new Color(0.2f, 0.3f, 0.4f, 0.55f);
        c.Line(20, 36, 64, 70, 6, fold);
        c.Line(108, 36, 64, 70, 6, fold);
    }

    private static void DrawShield(IPictureCanvas c)
    {
        Span<Vector2> p = [new(64, 12), new(108, 28), new(104, 72), new(64, 116), new(24, 72), new(20, 28)];
        c.FillPolygon(p, Ink);
        var tick = new Color(0.18f, 0.42f, 0.44f);
        c.Line(44, 64, 58, 80, 10, tick);
        c.Line(58, 80, 86, 48, 10, tick);
    }

    private static void DrawSpeaker(IPictureCanvas c)
    {
        Span<Vector2> cone = [new(18, 48), new(42, 48), new(70, 22), new(70, 106), new(42, 80), new(18, 80)];
        c.FillPolygon(cone, Ink);
        // Angle 0 points right, so 0.8 radians either way opens the waves away from the cone,
        // whose mouth is at x = 70. The outer wave reaches x = 115.5, inside the 128-pixel icon.
        Arc(c, 70, 64, 24, -0.8f, 0.8f, 7);
        Arc(c, 70, 64, 42, -0.8f, 0.8f, 7);
    }

    private static void DrawPhone(IPictureCanvas c)
    {
        c.FillRoundedRect(40, 16, 48, 96, 10, Ink);
        c.FillRoundedRect(47, 26, 34, 70, 4, new Color(0.25f, 0.3f, 0.36f, 0.6f));
        // The two marks mirror each other about x = 64. The test on x sends the bends outward,
        // from 22 to 14 on the left and from 106 to 114 on the right.
        foreach (var x in new[] { 22f, 106f })
        {
            c.Line(x, 40, x + (x < 64 ? -8 : 8), 52, 6, Ink);
            c.Line(x + (x < 64 ? -8 : 8), 52, x, 64, 6, Ink);
            c.Line(x, 64, x + (x < 64 ? -8 : 8), 76, 6, Ink);
        }
    }

    private static void DrawTrack(IPictureCanvas c)
    {
        float w = c.Width, h = c.Height;
        // A radius of half the height makes the ends full semicircles. The shadow ends at y = 96
        // and the white track at y = 90, so 6 pixels of shadow show below it.
        c.FillRoundedRect(0, 4, w, h - 4, (h - 4) / 2f, new Color(0f, 0f, 0f, 0.35f));
        c.FillRoundedRect(2, 2, w - 4, h - 8, (h - 8) / 2f, Color.White);
    }

    private static void DrawKnob(IPictureCanvas c)
    {
        // The shadow sits 5 pixels lower than the knob and ends at y = 94, just inside the
        // 96-pixel canvas.
        c.FillCircle(48, 52, 42, Shadow);
        c.FillCircle(48, 47, 42, Color.FromHex("#F7F8FA"));
        c.StrokeCircle(48, 47, 41, 3, Color.FromHex("#C9CED6"));
        c.FillCircle(48, 47, 14, Color.FromHex("#E1E5EA"));
    }

    // The card in its lower and upper face colours, its rim and bay lines in faint strokes of ink, <paramref name="strength"/> times the usual alpha.
    private static void DrawCard(IPictureCanvas c, Color lower, Color upper, Color ink, float strength)
    {
        float w = c.Width, h = c.Height;
        c.FillRoundedRect(6, 12, w - 12, h - 14, 40, new Color(0f, 0f, 0f, 0.3f));
        c.FillRoundedRect(6, 4, w - 12, h - 14, 40, lower);
        c.FillRoundedRect(6, 4, w - 12, (h - 14) / 2f, 40, upper);
        // Squares off the lower corners of the upper half, which would otherwise curve in and show
        // the lower colour at the seam. At height 210 the upper half covers y = 4 to 102 and this
        // strip 44 to 102; the card must be at least 94 high or the strip's height turns negative.
        c.FillRect(6, 4 + 40, w - 12, ((h - 14) / 2f) - 40, upper);
        c.StrokeRoundedRect(7, 5, w - 14, h - 16, 39, 3, ink.WithAlpha(Math.Min(1f, 0.12f * strength)));

        // Parking-bay lines along the right end, where the tag sits.
        for (var i = 0; i < 4; i++)
        {
            // Counted from the right edge: at width 940 the lines stand at x = 680, 740, 800 and
            // 860.
            var x = w - 260 + (i * 60);
            c.Line(x, 24, x, h - 34, 5, ink.WithAlpha(Math.Min(1f, 0.06f * strength)));
        }
    }

    private static void DrawHomeCars(IPictureCanvas c)
    {
        // Three bays seen from above, a car parked nose-in in each: blue, red, green.
        float w = c.Width, h = c.Height;
        c.FillRoundedRect(0, 0, w, h, 30, new Color(0f, 0f, 0f, 0.18f));
        var paint = new Color(1f, 1f, 1f, 0.35f);
        for (var i = 0; i <= 3; i++)
        {
            // Lines fall at x = 30, 310, 590 and 870, and the cars below are centred midway
            // between them at 170, 450 and 730. These steps are literal, so they hold for a
            // 900-pixel picture.
            c.Line(30 + (i * 280), 24, 30 + (i * 280), h - 24, 6, paint);
        }

        c.Line(30, h - 24, w - 30, h - 24, 6, paint);
        Car(c, 170, h / 2f, Color.FromHex("#2F6FD8"));
        Car(c, 450, h / 2f, Color.FromHex("#D7262E"));
        Car(c, 730, h / 2f, Color.FromHex("#2FA84F"));
    }

    /// <summary>A car seen from above, nose up, centred at (<paramref name="cx"/>, <paramref name="cy"/>).</summary>
    private static void Car(IPictureCanvas c, float cx, float cy, Color body)
    {
        const float w = 130, h = 220;
        float x = cx - (w / 2f), y = cy - (h / 2f);
        // A factor below 1 darkens the body colour without changing its hue, and no clamping is
        // needed.
        var dark = new Color(body.R * 0.72f, body.G * 0.72f, body.B * 0.72f);
        var tyre = Color.FromHex("#1D232B");
        var glass = new Color(0.72f, 0.88f, 1f, 0.92f);
        // Tyres go down before the body, which covers their inner 10 pixels and leaves 8 showing
        // on either side.
        foreach (var (tx, ty) in new[] { (x - 8, y + 30), (x + w - 10, y + 30), (x - 8, y + h - 72), (x + w - 10, y + h - 72) })
        {
            c.FillRoundedRect(tx, ty, 18, 44, 6, tyre);
        }

        c.FillRoundedRect(x, y + 8, w, h, 34, new Color(0f, 0f, 0f, 0.3f));
        c.FillRoundedRect(x, y, w, h, 34, body);
        // The roof comes before the glass because both windows overlap it: it spans y + 58 to y +
        // 168, the windscreen starts at y + 50 and the rear window ends at y + 172.
        c.FillRoundedRect(x + 14, y + 58, w - 28, 110, 20, dark);
        c.FillRoundedRect(x + 20, y + 50, w - 40, 34, 10, glass);
        c.FillRoundedRect(x + 22, y + 146, w - 44, 26, 10, new Color(glass.R, glass.G, glass.B, 0.7f));
        c.FillRoundedRect(x + 14, y + 6, 28, 14, 6, new Color(1f, 0.95f, 0.7f));
        c.FillRoundedRect(x + w - 42, y + 6, 28, 14, 6, new Color(1f, 0.95f, 0.7f));
        c.FillRoundedRect(x + 16, y + h - 16, 24, 10, 4, new Color(0.95f, 0.3f, 0.25f));
        c.FillRoundedRect(x + w - 40, y + h - 16, 24, 10, 4, new Color(0.95f, 0.3f, 0.25f));
    }

    private static void DrawTitle(IPictureCanvas c, int page)
    {
        float w = c.Width, h = c.Height;
        var colour = Palette.PageAccent(page);
        var deep = new Color(colour.R * 0.62f, colour.G * 0.62f, colour.B * 0.62f);

        // Ribbon ends folded behind the band.
        Span<Vector2> left = [new(0, 50), new(110, 50), new(110, 150), new(0, 150), new(36, 100)];
        Span<Vector2> right = [new(w, 50), new(w - 110, 50), new(w - 110, 150), new(w, 150), new(w - 36, 100)];
        c.FillPolygon(left, deep);
        c.FillPolygon(right, deep);
        c.FillRoundedRect(70, 22, w - 140, 116, 24, new Color(0f, 0f, 0f, 0.25f));
        c.FillRoundedRect(70, 14, w - 140, 116, 24, colour);
        c.FillRoundedRect(70, 14, w - 140, 50, 24, new Color(1f, 1f, 1f, 0.16f));
        c.StrokeRoundedRect(80, 22, w - 160, 100, 18, 3, new Color(1f, 1f, 1f, 0.45f));

        // Page number as stars beside the words, the words themselves roughly centred.
        var title = PageTitles[page];
        const float size = 64f;
        // The width is estimated at half the font size per character, not measured. "Starter Lots"
        // has 12, giving 384 pixels and a start at x = 188; by this estimate a title of more than
        // 18 characters outgrows the 600-pixel inner frame.
        var textWidth = title.Length * size * 0.5f;
        c.Text(title, ((w - textWidth) / 2f) + 4, 36 + 3, size, new Color(0f, 0f, 0f, 0.3f));
        c.Text(title, (w - textWidth) / 2f, 36, size, Ink);
        // The page's number as stars on the folded ends.
        for (var i = 0; i <= page; i++)
        {
            // Keeps the group centred on x = 36 with stars 20 pixels apart: page 0 gives 36, page
            // 1 gives 26 and 46, page 2 gives 16, 36 and 56. The right side mirrors these through
            // w - x.
            var x = 36f - (page * 10f) + (i * 20f);
            Star(c, x, 122, 10, Color.FromHex("#FFE07A"));
            Star(c, w - x, 122, 10, Color.FromHex("#FFE07A"));
        }
    }

    private static void Star(IPictureCanvas c, float cx, float cy, float r, Color colour)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at minus a quarter turn, which is straight up because y grows downward, then
            // steps 36 degrees. Even points are the five tips and odd ones the inner corners at
            // 0.45 of the radius.
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var rr = i % 2 == 0 ? r : r * 0.45f;
            p[i] = new Vector2(cx + (MathF.Cos(a) * rr), cy + (MathF.Sin(a) * rr));
        }

        c.FillPolygon(p, colour);
    }

    /// <summary>Hue of a tag by its position: eight colours round the wheel.</summary>
    private static Color TagColour(int position) => position switch
    {
        0 => Color.FromHex("#E8473F"),
        1 => Color.FromHex("#F08A24"),
        2 => Color.FromHex("#E9C12B"),
        3 => Color.FromHex("#5DBB4A"),
        4 => Color.FromHex("#22A6A0"),
        5 => Color.FromHex("#2F7DE1"),
        6 => Color.FromHex("#7A5AE0"),
        _ => Color.FromHex("#D94C9A"),
    };

    private static void DrawShieldTag(IPictureCanvas c, int position)
    {
        var colour = TagColour(position);
        Span<Vector2> outline = [new(75, 8), new(136, 28), new(130, 88), new(75, 144), new(20, 88), new(14, 28)];
        Span<Vector2> face = [new(75, 20), new(124, 36), new(119, 84), new(75, 130), new(31, 84), new(26, 36)];
        // The same points as the outline moved down 6 pixels, so a change to one must be made in
        // the other. The lowest point, y = 150, already touches the edge of the tag.
        Span<Vector2> shadow = [new(75, 14), new(136, 34), new(130, 94), new(75, 150), new(20, 94), new(14, 34)];
        c.FillPolygon(shadow, Shadow);
        c.FillPolygon(outline, Color.FromHex("#E6E9EE"));
        c.FillPolygon(face, colour);
        // Positions count from 0 and dots from 1, so the eight cards carry one to eight dots.
        Pips(c, position + 1, 75, 72, Ink);
    }

    private static void DrawGemTag(IPictureCanvas c, int position)
    {
        var colour = TagColour(position);
        // The clamp matters for strong channels: the yellow tag's red of about 0.91 would
        // otherwise rise to 1.16.
        var light = new Color(Math.Min(1f, colour.R + 0.25f), Math.Min(1f, colour.G + 0.25f), Math.Min(1f, colour.B + 0.25f));
        Span<Vector2> burst = stackalloc Vector2[16];
        for (var i = 0; i < 16; i++)
        {
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 8f);
            // Alternating radii give eight spikes with valleys between them. The valleys at 54
            // stay outside the coloured disc of radius 46, so a gold edge at least 8 pixels wide
            // remains all round.
            var r = i % 2 == 0 ? 68f : 54f;
            burst[i] = new Vector2(75 + (MathF.Cos(a) * r), 78 + (MathF.Sin(a) * r));
        }

        c.FillPolygon(burst, Shadow);
        for (var i = 0; i < 16; i++)
        {
            // The same points serve twice: filled as the shadow around y = 78, then lifted to y =
            // 73 for the gold star. Moving this loop above the first fill would put the shadow
            // right under the star and hide it.
            burst[i] -= new Vector2(0, 5);
        }

        c.FillPolygon(burst, Color.FromHex("#FFC928"));
        c.FillCircle(75, 73, 46, colour);
        c.FillEllipse(75, 56, 34, 18, new Color(light.R, light.G, light.B, 0.55f));
        Pips(c, position + 1, 75, 73, Ink);
    }

    /// <summary>A little crown for the count, drawn as that many dots in a ring or a row.</summary>
    private static void Pips(IPictureCanvas c, int count, float cx, float cy, Color colour)
    {
        // The ring below would place a single dot at its top, 16 pixels off centre, so one is
        // drawn in the middle and a little larger.
        if (count == 1)
        {
            c.FillCircle(cx, cy, 11, colour);
            return;
        }

        // Four or more dots need the wider ring, and five or more also shrink to 7.5. With eight,
        // neighbouring centres are about 18.4 pixels apart against a dot width of 15, so they stay
        // separate; ten would touch.
        var r = count <= 3 ? 16f : 24f;
        for (var i = 0; i < count; i++)
        {
            var a = (-MathF.PI / 2f) + (i * 2f * MathF.PI / count);
            c.FillCircle(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r), count <= 4 ? 9f : 7.5f, colour);
        }
    }
}
