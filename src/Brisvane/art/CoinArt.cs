using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Art;

/// <summary>
/// The coin: a gold disc with a deep rim, a raised inner ring, a star pressed into its face and a
/// highlight, on a soft shadow. <see cref="Size"/> pixels square with the coin centred.
/// </summary>
public static class CoinArt
{
    public const string Name = "ui/coin";

    /// <summary>Width and height of the picture in pixels.</summary>
    public const int Size = 128;

    private static readonly Color Shadow = new(0f, 0f, 0f, 0.22f);
    private static readonly Color RimDeep = Color.FromHex("#A8600A");
    private static readonly Color Rim = Color.FromHex("#E39A17");
    private static readonly Color Face = Color.FromHex("#FFC928");
    private static readonly Color FaceLight = Color.FromHex("#FFDA5E");
    private static readonly Color Ring = Color.FromHex("#F4A913");
    private static readonly Color StarShade = Color.FromHex("#D88A0E");
    private static readonly Color StarFace = Color.FromHex("#FFE58A");
    private static readonly Color Shine = new(1f, 1f, 1f, 0.45f);

    /// <summary>The coin picture.</summary>
    public static Picture Create() => new(Name, Size, Size, Draw);

    /// <summary>Adds the coin to <paramref name="library"/> unless it has a picture of that name.</summary>
    public static void AddTo(PictureLibrary library) => library.AddMissing([Create()]);

    private static void Draw(IPictureCanvas c)
    {
        const float cx = Size / 2f;
        const float cy = (Size / 2f) - 2f;
        c.FillCircle(cx + 2f, cy + 5f, 58f, Shadow);
        c.FillCircle(cx, cy, 58f, RimDeep);
        c.FillCircle(cx, cy - 2f, 56f, Rim);
        c.FillCircle(cx, cy - 2f, 48f, Ring);
        c.FillCircle(cx, cy - 1f, 45f, Face);
        c.FillEllipse(cx, cy - 14f, 34f, 22f, FaceLight);
        c.FillCircle(cx, cy - 1f, 45f, Face with { A = 0.55f });

        var star = StarArt.Rounded(StarArt.Corners(30f), 4f);
        Span<Vector2> shade = new Vector2[star.Length];
        Span<Vector2> face = new Vector2[star.Length];
        for (var i = 0; i < star.Length; i++)
        {
            shade[i] = star[i] + new Vector2(cx + 1.5f, cy + 2.5f);
            face[i] = star[i] + new Vector2(cx, cy);
        }

        c.FillPolygon(shade, StarShade);
        c.FillPolygon(face, StarFace);
        c.FillEllipse(cx - 22f, cy - 26f, 12f, 6f, Shine);
    }
}
