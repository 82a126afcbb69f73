using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// A wall cell: a yellow steel bollard with black warning wedges and a steel cap, seen from above, standing on a concrete pad with hazard stripes at
/// its edge. One cell of a picture at scale 1 (245 x 245 pixels), scaled like the cars.
/// </summary>
public static class BollardArt
{
    public const string Name = "bollard";

    private static readonly Color Shadow = new(0f, 0f, 0f, 0.32f);
    private static readonly Color PadEdge = Color.FromHex("#7F858C");
    private static readonly Color Pad = Color.FromHex("#B7BCC2");
    private static readonly Color PadShine = Color.FromHex("#C9CED3");
    private static readonly Color Hazard = Color.FromHex("#FFC21A");
    private static readonly Color HazardDark = Color.FromHex("#25272B");
    private static readonly Color Rim = Color.FromHex("#1E2024");
    private static readonly Color Steel = Color.FromHex("#E8A800");
    private static readonly Color Band = new(1f, 1f, 1f, 0.35f);
    private static readonly Color Cap = Color.FromHex("#5C636B");
    private static readonly Color CapLight = Color.FromHex("#8C949C");
    private static readonly Color Shine = new(1f, 1f, 1f, 0.55f);

    public static IEnumerable<Picture> CreateAll()
    {
        yield return new Picture(Name, CarArt.CellPixels, CarArt.CellPixels, Draw);
    }

    private static Vector2 Polar(float centre, float radius, float angle) =>
        new(centre + (radius * MathF.Cos(angle)), centre + (radius * MathF.Sin(angle)));

    private static void Draw(IPictureCanvas c)
    {
        const float size = CarArt.CellPixels;
        const float mid = size / 2f;
        c.Clear(Color.Clear);
        c.FillRoundedRect(26f, 30f, size - 44f, size - 44f, 26f, Shadow);
        c.FillRoundedRect(18f, 18f, size - 36f, size - 36f, 26f, PadEdge);
        c.FillRoundedRect(24f, 24f, size - 48f, size - 48f, 22f, Pad);

        // Hazard stripes along the pad's edge, broken at the corners.
        const float stripe = 14f;
        for (var i = 0; i < 5; i++)
        {
            var along = 52f + (i * 30f);
            var colour = i % 2 == 0 ? Hazard : HazardDark;
            c.FillRect(along, 28f, stripe * 1.6f, 10f, colour);
            c.FillRect(along, size - 38f, stripe * 1.6f, 10f, colour);
            c.FillRect(28f, along, 10f, stripe * 1.6f, colour);
            c.FillRect(size - 38f, along, 10f, stripe * 1.6f, colour);
        }

        c.FillRoundedRect(44f, 44f, size - 88f, 26f, 12f, PadShine);

        c.FillCircle(mid + 7f, mid + 9f, 66f, Shadow);
        c.FillCircle(mid, mid, 66f, Rim);
        c.FillCircle(mid, mid, 61f, Steel);

        // A ring of black and yellow warning wedges round the post, then its steel cap.
        const int wedges = 12;
        Span<Vector2> wedge = stackalloc Vector2[4];
        for (var i = 0; i < wedges; i += 2)
        {
            var a0 = i * MathF.Tau / wedges;
            var a1 = (i + 1) * MathF.Tau / wedges;
            wedge[0] = Polar(mid, 42f, a0);
            wedge[1] = Polar(mid, 60f, a0);
            wedge[2] = Polar(mid, 60f, a1);
            wedge[3] = Polar(mid, 42f, a1);
            c.FillPolygon(wedge, HazardDark);
        }

        c.FillCircle(mid, mid, 42f, Rim);
        c.FillCircle(mid, mid, 38f, Cap);
        c.FillCircle(mid - 3f, mid - 3f, 29f, CapLight);
        c.StrokeCircle(mid, mid, 38f, 3f, Band);
        c.FillEllipse(mid - 12f, mid - 14f, 14f, 8f, Shine);
    }
}
