using System.Numerics;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.Rendering;

/// <summary>Something the scene renderer draws among the world sprites, by sorting order.</summary>
internal interface IWorldDrawable
{
    int SortingOrder { get; }

    /// <summary>False when there is nothing to draw (no picture, disabled).</summary>
    bool CanDraw { get; }

    void DrawWorld(IDrawBackend backend);
}

/// <summary>
/// Draws a picture in world units at its node's transform. Higher <see cref="SortingOrder"/> draws
/// later (on top); equal orders draw in tree order.
/// </summary>
public sealed class SpriteRenderer : Component, IWorldDrawable
{
    private PictureSlot slot;

    /// <summary>The picture drawn; null draws nothing.</summary>
    public Picture? Picture
    {
        get => slot.Resolve(this);
        set => slot.Set(value);
    }

    /// <summary>The picture by name, looked up in the game's <see cref="PictureLibrary"/> service.</summary>
    public string? PictureName
    {
        get => slot.Name;
        set => slot.SetName(value);
    }

    /// <summary>Multiplies the picture's colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Drawing order; higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Size in local units; null uses the picture's own size (<see cref="Picture.UnitSize"/>).</summary>
    public Vector2? Size { get; set; }

    /// <summary>Where the node's origin lies in the picture, 0..1 from the bottom-left; centre by default.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The size drawn in local units: <see cref="Size"/> or the picture's size, or zero.</summary>
    public Vector2 DrawSize => Size ?? Picture?.UnitSize ?? Vector2.Zero;

    bool IWorldDrawable.CanDraw => Enabled && Picture is not null;

    void IWorldDrawable.DrawWorld(IDrawBackend backend)
    {
        var picture = Picture;
        if (picture is null)
        {
            return;
        }

        var world = Node.WorldMatrix;
        backend.DrawPicture(picture, world, Size ?? picture.UnitSize, Pivot, Color, FillMethod.None, 1f, FlipX, FlipY);
    }
}
