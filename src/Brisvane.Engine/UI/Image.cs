using System.Numerics;
using Brisvane.Engine.Rendering;

namespace Brisvane.Engine.UI;

/// <summary>
/// A picture stretched over the rectangle, or, without a picture, a flat rectangle of
/// <see cref="Graphic.Color"/> with optional rounded corners. A fill method other than
/// <see cref="FillMethod.None"/> draws only <see cref="FillAmount"/> of it.
/// </summary>
public sealed class Image : Graphic
{
    private PictureSlot slot;
    private float fillAmount = 1f;

    /// <summary>The picture drawn; null draws a flat rectangle.</summary>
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

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>The part drawn, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fits the picture inside the rectangle with its own aspect ratio, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius of the flat rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Sizes the rectangle to the picture's pixel size (one pixel per canvas unit), anchors joined.</summary>
    public void SetNativeSize()
    {
        var picture = Picture;
        if (picture is null)
        {
            return;
        }

        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(picture.Width, picture.Height);
    }

    protected internal override void Draw(IDrawBackend backend, float alpha)
    {
        var color = Tinted(alpha);
        if (color.A <= 0f)
        {
            return;
        }

        var rt = RectTransform;
        var size = rt.Size;
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        var pivot = rt.EffectivePivot;
        var world = Node.WorldMatrix;
        var picture = Picture;
        if (picture is not null)
        {
            if (FillMethod != FillMethod.None && fillAmount <= 0f)
            {
                return;
            }

            if (PreserveAspect && picture.Width > 0 && picture.Height > 0)
            {
                FitAspect(picture, ref size, ref pivot);
            }

            backend.DrawPicture(picture, world, size, pivot, color, FillMethod, fillAmount);
            return;
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (fillAmount <= 0f)
                {
                    return;
                }

                pivot.X /= fillAmount;
                size.X *= fillAmount;
                break;
            case FillMethod.Vertical:
                if (fillAmount <= 0f)
                {
                    return;
                }

                pivot.Y /= fillAmount;
                size.Y *= fillAmount;
                break;
            case FillMethod.Radial360:
                // A flat rectangle has no picture to cut into a pie: it shows once any part is filled.
                if (fillAmount <= 0f)
                {
                    return;
                }

                break;
        }

        backend.DrawRect(world, size, pivot, color, CornerRadius);
    }

    /// <summary>Shrinks the drawn size to the picture's aspect and moves the pivot so the picture stays centred.</summary>
    private static void FitAspect(Picture picture, ref Vector2 size, ref Vector2 pivot)
    {
        var aspect = picture.Width / (float)picture.Height;
        var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        var center = (new Vector2(0.5f, 0.5f) - pivot) * size;
        pivot = new Vector2(0.5f, 0.5f) - (center / fitted);
        size = fitted;
    }
}
