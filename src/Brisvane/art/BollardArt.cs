using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// A wall cell: a yellow steel bollard seen from above, standing on a concrete pad with hazard stripes at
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
    private static readonly Color Band = new(1f, 1f, 1f, 0.92f);
    private static readonly Color Dome = Color.FromHex("#FFD447");
    private static readonly Color Shine = new(1f, 1f, 1f, 0.55f);

    public static IEnumerable<Picture> CreateAll()
    {
        yield return new Picture(Name, CarArt.CellPixels, CarArt.CellPixels, Draw);
    }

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
        c.FillCircle(mid, mid, 60f, Steel);
        c.StrokeCircle(mid, mid, 45f, 9f, Band);
        c.FillCircle(mid, mid, 34f, Dome);
        c.FillEllipse(mid - 12f, mid - 14f, 15f, 9f, Shine);
    }
}
