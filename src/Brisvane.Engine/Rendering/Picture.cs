using System.Numerics;

namespace Brisvane.Engine.Rendering;

/// <summary>
/// A named picture of a fixed pixel size, drawn from a recipe. The window host bakes the recipe into
/// a texture once at start-up; the headless host keeps only the size.
/// </summary>
/// <param name="Name">Unique name the renderers refer to.</param>
/// <param name="Width">Width in pixels.</param>
/// <param name="Height">Height in pixels.</param>
/// <param name="Draw">Draws the picture onto a canvas of Width x Height pixels (origin top-left, y down).</param>
/// <param name="PixelsPerUnit">Pixels per world unit when shown at scale 1 by a sprite renderer.</param>
public sealed record Picture(string Name, int Width, int Height, Action<IPictureCanvas> Draw, float PixelsPerUnit = 100f)
{
    /// <summary>
    /// True for a picture without edges that need smoothing (a background of gradients and faint marks): the
    /// window host bakes it at its shown size directly instead of supersampled, which costs a fraction of
    /// the time and memory of a full-screen bake and looks the same.
    /// </summary>
    public bool Soft { get; init; }

    /// <summary>
    /// The name of a picture of which this one is a quarter turn counter-clockwise (that one's width is this
    /// one's height), or null: the window host draws this picture from that one's texture, turned, and bakes
    /// no texture of its own (unless the library lacks that picture). <see cref="Draw"/> still draws this
    /// picture as it looks.
    /// </summary>
    public string? TurnedFrom { get; init; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 UnitSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
}

/// <summary>
/// The drawing operations a picture recipe may use. Coordinates are pixels of the picture, origin at
/// the top-left corner, y down; shapes are anti-aliased by the window host.
/// </summary>
public interface IPictureCanvas
{
    int Width { get; }

    int Height { get; }

    void Clear(Color color);

    void FillRect(float x, float y, float w, float h, Color color);

    /// <summary>Fills a rectangle with rounded corners of <paramref name="radius"/> pixels.</summary>
    void FillRoundedRect(float x, float y, float w, float h, float radius, Color color);

    void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color color);

    /// <summary>Fills a rectangle with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillGradientRect(float x, float y, float w, float h, Color top, Color bottom);

    void FillCircle(float cx, float cy, float radius, Color color);

    void StrokeCircle(float cx, float cy, float radius, float thickness, Color color);

    void FillEllipse(float cx, float cy, float rx, float ry, Color color);

    /// <summary>Fills a convex or concave simple polygon given as consecutive points.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    void Line(float x1, float y1, float x2, float y2, float thickness, Color color);

    /// <summary>Draws text in the game font, its top-left corner at (x, y).</summary>
    void Text(string text, float x, float y, float size, Color color);
}

/// <summary>The pictures known to a game, by name.</summary>
public sealed class PictureLibrary
{
    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    private readonly HashSet<string> firstNeeded = new(StringComparer.Ordinal);

    public IEnumerable<Picture> All => pictures.Values;

    /// <summary>
    /// Names of the pictures the first screen after the start-up scene shows. A host prepares them before the
    /// others, and the start-up load waits for them alone; the rest are prepared after that screen is up.
    /// Empty: the start-up load waits for every picture.
    /// </summary>
    public IReadOnlySet<string> FirstNeeded => firstNeeded;

    /// <summary>Adds <paramref name="name"/> to <see cref="FirstNeeded"/>.</summary>
    public void NeedFirst(string name) => firstNeeded.Add(name);

    public int Count => pictures.Count;

    /// <summary>Adds or replaces a picture; the window host bakes pictures added before its start-up.</summary>
    public Picture Add(Picture picture)
    {
        pictures[picture.Name] = picture;
        PictureAdded?.Invoke(picture);
        return picture;
    }

    /// <summary>Adds each of <paramref name="candidates"/> whose name has no picture yet; pictures already known stay.</summary>
    public void AddMissing(IEnumerable<Picture> candidates)
    {
        foreach (var picture in candidates)
        {
            if (!pictures.ContainsKey(picture.Name))
            {
                Add(picture);
            }
        }
    }

    /// <summary>The picture of that name, or null (callers log and draw nothing).</summary>
    public Picture? Get(string name) => pictures.TryGetValue(name, out var p) ? p : null;

    /// <summary>Raised when a picture is added after start-up, so a host can bake it.</summary>
    public event Action<Picture>? PictureAdded;
}
