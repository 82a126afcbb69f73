/*
 * Draws the reward and level-list pictures from plain shapes. CreateAll pairs a name and a pixel
 * size with a drawing method and hands them to Picture. Each drawing method first clears its
 * canvas to transparent, then paints from back to front, so a later shape covers an earlier one
 * and the order of the calls is part of the picture. The methods share only constants and
 * read-only colours, and the coin takes its star outline from StarArt.
 */
using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// The pictures of the rewards and the level list, drawn in code: the reward box (a wrapped gift with
/// a ribbon and a bow, and its dim outline for the meter's empty part), the padlock of a locked level,
/// the small perfect token, a coin and a hint bulb, the meter's track, and the frame of the current level.
/// </summary>
public static class RewardArt
{
    public const string BoxName = "ui/reward_box";
    public const string BoxEmptyName = "ui/reward_box_empty";
    public const string LockName = "ui/lock";
    public const string TokenName = "ui/perfect_token";
    public const string CoinName = "ui/coin";
    public const string HintName = "ui/hint_bulb";
    public const string TrackName = "ui/meter_track";
    public const string FillName = "ui/meter_fill";
    public const string FrameName = "ui/current_frame";

    /// <summary>
    /// Pixel sizes of the pictures. The box and icon methods use literal coordinates laid out for
    /// 200 and 128 pixels, so changing BoxSize or IconSize alone leaves the drawing at its old
    /// scale. The track, fill and frame compute their extents from the constants here, with only
    /// the insets, corner radii of the frame and stroke widths fixed.
    /// </summary>
    public const int BoxSize = 200;
    public const int IconSize = 128;
    public const int TrackWidth = 520;
    public const int TrackHeight = 48;
    public const int FrameSize = 200;

    private static readonly Color BoxBody = Color.FromHex("#E2483D");
    private static readonly Color BoxShade = Color.FromHex("#B7302A");
    private static readonly Color BoxLid = Color.FromHex("#F0594C");
    /// <summary>
    /// Also colours the ring in DrawFrame, so a new ribbon colour changes the current level's frame
    /// too.
    /// </summary>
    private static readonly Color Ribbon = Color.FromHex("#FFC928");
    private static readonly Color RibbonShade = Color.FromHex("#E0A514");
    private static readonly Color Outline = Color.FromHex("#343B45");
    private static readonly Color OutlineRim = Color.FromHex("#4A525E");
    private static readonly Color LockBody = Color.FromHex("#8E98A6");
    private static readonly Color LockShade = Color.FromHex("#6C7583");
    private static readonly Color LockShackle = Color.FromHex("#B9C2CE");
    private static readonly Color Keyhole = Color.FromHex("#2A3039");
    private static readonly Color CoinRim = Color.FromHex("#C98A10");
    private static readonly Color CoinFace = Color.FromHex("#FFC928");
    private static readonly Color CoinInner = Color.FromHex("#F2B01E");
    private static readonly Color CoinLight = Color.FromHex("#FFE58A");
    private static readonly Color BulbGlass = Color.FromHex("#FFE066");
    private static readonly Color BulbGlow = new(1f, 0.9f, 0.4f, 0.25f);
    private static readonly Color BulbBase = Color.FromHex("#9AA3AE");
    private static readonly Color TrackBack = Color.FromHex("#14181E");
    private static readonly Color TrackRim = Color.FromHex("#3A4350");
    private static readonly Color FillTop = Color.FromHex("#FFD54A");
    private static readonly Color FillBottom = Color.FromHex("#F29A18");
    private static readonly Color FrameGlow = new(1f, 0.79f, 0.16f, 0.25f);

    /// <summary>Every picture of this set.</summary>
    public static IEnumerable<Picture> CreateAll()
    {
        // The iterator builds nothing until it is enumerated, and a second enumeration builds new
        // Picture objects. The two boxes need lambdas because DrawBox takes a flag besides the
        // canvas.
        yield return new Picture(BoxName, BoxSize, BoxSize, c => DrawBox(c, filled: true));
        yield return new Picture(BoxEmptyName, BoxSize, BoxSize, c => DrawBox(c, filled: false));
        yield return new Picture(LockName, IconSize, IconSize, DrawLock);
        yield return new Picture(TokenName, IconSize, IconSize, DrawToken);
        yield return new Picture(CoinName, IconSize, IconSize, DrawCoin);
        yield return new Picture(HintName, IconSize, IconSize, DrawBulb);
        yield return new Picture(TrackName, TrackWidth, TrackHeight, DrawTrack);
        yield return new Picture(FillName, TrackWidth, TrackHeight, DrawFill);
        yield return new Picture(FrameName, FrameSize, FrameSize, DrawFrame);
    }

    // A gift box seen from the front: a body, a slightly wider lid, a ribbon down the middle and round
    // the lid, and a bow of two loops on top. Unfilled, the same shape in the panel's dark tones.
    private static void DrawBox(IPictureCanvas c, bool filled)
    {
        c.Clear(Color.Clear);
        var body = filled ? BoxBody : Outline;
        var shade = filled ? BoxShade : Color.FromHex("#2B3139");
        var lid = filled ? BoxLid : OutlineRim;
        var ribbon = filled ? Ribbon : Color.FromHex("#555E6B");
        var ribbonShade = filled ? RibbonShade : Color.FromHex("#474F5B");

        // The ground shadow here and the lid's highlight at the end belong to the full box only.
        // The other shapes use the same coordinates in both variants, so the two pictures line up
        // when one is laid over the other.
        if (filled)
        {
            c.FillEllipse(100f, 186f, 74f, 10f, new Color(0f, 0f, 0f, 0.25f));
        }

        // Bow: two loops and a knot.
        c.FillEllipse(74f, 50f, 28f, 18f, ribbonShade);
        c.FillEllipse(126f, 50f, 28f, 18f, ribbonShade);
        c.FillEllipse(76f, 50f, 20f, 11f, ribbon);
        c.FillEllipse(124f, 50f, 20f, 11f, ribbon);
        c.FillCircle(100f, 58f, 12f, ribbon);

        // The body and lid come after the bow, so the lid's top edge at y 64 hides the bottom of
        // the loops (down to 68) and of the knot (down to 70), and the bow seems to sit behind the
        // rim. The lid spans x 26 to 174 against the body's 34 to 166, an overhang of 8 on each
        // side.
        c.FillRoundedRect(34f, 92f, 132f, 88f, 10f, body);
        c.FillRect(34f, 150f, 132f, 22f, shade);
        c.FillRoundedRect(26f, 64f, 148f, 38f, 10f, lid);
        c.FillRect(26f, 94f, 148f, 8f, shade);
        // The ribbon runs from the lid's top at 64 to the body's bottom at 92 + 88 = 180. It is
        // painted after both shade bands, which would otherwise cut across it.
        c.FillRect(88f, 64f, 24f, 116f, ribbon);
        c.FillRect(106f, 64f, 6f, 116f, ribbonShade);
        if (filled)
        {
            c.FillRoundedRect(34f, 70f, 44f, 8f, 4f, new Color(1f, 1f, 1f, 0.3f));
        }
    }

    /// <summary>
    /// The shackle is a ring whose upper half forms the arch, continued by two straight legs. The
    /// legs end at y 66, 6 pixels below the body's top at 60, so the body painted over them leaves
    /// no gap.
    /// </summary>
    private static void DrawLock(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        c.StrokeCircle(64f, 52f, 26f, 11f, LockShackle);
        c.FillRect(32f, 50f, 64f, 14f, Color.Clear);
        c.FillRect(33f, 50f, 11f, 16f, LockShackle);
        c.FillRect(84f, 50f, 11f, 16f, LockShackle);
        c.FillRoundedRect(24f, 60f, 80f, 56f, 12f, LockShade);
        // Same top as the shade below it but 6 pixels shorter, which leaves a dark strip along the
        // bottom edge.
        c.FillRoundedRect(24f, 60f, 80f, 50f, 12f, LockBody);
        c.FillCircle(64f, 80f, 9f, Keyhole);
        c.FillRect(60f, 82f, 8f, 18f, Keyhole);
    }

    // A small gold medal with a white tick: the level was solved in its minimum.
    private static void DrawToken(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        c.FillCircle(64f, 64f, 58f, CoinRim);
        c.FillCircle(64f, 64f, 50f, CoinFace);
        c.FillCircle(64f, 64f, 40f, CoinInner);
        c.Line(44f, 66f, 58f, 80f, 11f, Color.White);
        c.Line(58f, 80f, 86f, 48f, 11f, Color.White);
        // A disc of half the line width (11 / 2 = 5.5) rounds the joint where the two strokes of
        // the tick meet.
        c.FillCircle(58f, 80f, 5.5f, Color.White);
    }

    /// <summary>
    /// Rim and face have the same radius of 56, but the face sits 6 pixels higher, so a crescent of
    /// rim shows below it and gives the coin its thickness.
    /// </summary>
    private static void DrawCoin(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        c.FillCircle(64f, 68f, 56f, CoinRim);
        c.FillCircle(64f, 62f, 56f, CoinFace);
        c.FillCircle(64f, 62f, 42f, CoinInner);
        c.StrokeCircle(64f, 62f, 42f, 4f, CoinRim);
        var star = StarArt.Rounded(StarArt.Corners(26f), 4f);
        // Ten corners with the default six arc points each give 60 points, small enough for the
        // stack. A much larger arcPoints value would grow this buffer with it.
        Span<Vector2> points = stackalloc Vector2[star.Length];
        for (var i = 0; i < star.Length; i++)
        {
            // The star is centred at y 64, not at the face's 62, because it reaches 26 pixels up
            // but only about 21 down (26 x cos 36 degrees). The shift roughly evens out the space
            // above and below.
            points[i] = new Vector2(64f, 64f) + star[i];
        }

        c.FillPolygon(points, CoinLight);
    }

    /// <summary>
    /// The neck starts at y 74, inside the glass circle that ends at 86, so the two merge into one
    /// outline. The first base band begins at 88 and covers the neck's last 2 pixels.
    /// </summary>
    private static void DrawBulb(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        c.FillCircle(64f, 52f, 50f, BulbGlow);
        c.FillCircle(64f, 52f, 34f, BulbGlass);
        c.FillRect(50f, 74f, 28f, 16f, BulbGlass);
        c.FillRoundedRect(48f, 88f, 32f, 10f, 4f, BulbBase);
        c.FillRoundedRect(50f, 100f, 28f, 10f, 4f, BulbBase);
        c.FillRoundedRect(56f, 111f, 16f, 7f, 3f, BulbBase);
        c.FillCircle(52f, 42f, 9f, new Color(1f, 1f, 1f, 0.7f));
    }

    private static void DrawTrack(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        // A radius of half the height makes the ends semicircles. The inner shape is inset by 4 on
        // every side and takes half of its own height (40 / 2 = 20), which keeps the rim evenly
        // wide round the ends.
        c.FillRoundedRect(0f, 0f, TrackWidth, TrackHeight, TrackHeight / 2f, TrackRim);
        c.FillRoundedRect(4f, 4f, TrackWidth - 8f, TrackHeight - 8f, (TrackHeight - 8f) / 2f, TrackBack);
    }

    /// <summary>
    /// Has the track's size and the same inset of 4, so laid over the track without an offset it
    /// covers the dark channel and leaves the rim visible. Change the inset in both methods
    /// together.
    /// </summary>
    private static void DrawFill(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        c.FillRoundedRect(4f, 4f, TrackWidth - 8f, TrackHeight - 8f, (TrackHeight - 8f) / 2f, FillBottom);
        // The light band covers the top 60 % of the fill, 24 of 40 pixels, and its radius factor
        // 0.3 is half of that, so it has round ends as well.
        c.FillRoundedRect(4f, 4f, TrackWidth - 8f, (TrackHeight - 8f) * 0.6f, (TrackHeight - 8f) * 0.3f, FillTop);
        c.FillRoundedRect(16f, 9f, TrackWidth - 32f, 6f, 3f, new Color(1f, 1f, 1f, 0.35f));
    }

    // A gold ring around a level button: the next level to play.
    private static void DrawFrame(IPictureCanvas c)
    {
        c.Clear(Color.Clear);
        // The inset of 3 is half the stroke width of 6, which keeps a stroke centred on its path
        // within the picture. The solid ring is drawn second, over the glow's inner part.
        c.StrokeRoundedRect(3f, 3f, FrameSize - 6f, FrameSize - 6f, 40f, 6f, FrameGlow);
        c.StrokeRoundedRect(8f, 8f, FrameSize - 16f, FrameSize - 16f, 36f, 8f, Ribbon);
    }
}
