using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;

namespace Brisvane.Engine.UI;

/// <summary>
/// Tween shortcuts on UI components, run by the component's game. Each shortcut targets the component
/// it was called on (the rectangle, the image, the graphic, the group, the slider), so
/// <see cref="KillTweens"/> and the manager's by-target operations on that component reach it, and
/// destroying the component kills it without completing.
/// </summary>
public static class UiTweens
{
    /// <summary>Moves the anchored position.</summary>
    public static Tweener<Vector2> AnchoredMoveTo(this RectTransform rect, Vector2 end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(rect).To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetEase(ease).SetTarget(rect);

    /// <summary>Moves the anchored x only.</summary>
    public static Tweener<float> AnchoredMoveX(this RectTransform rect, float end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(rect).To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, end, duration).SetEase(ease).SetTarget(rect);

    /// <summary>Moves the anchored y only.</summary>
    public static Tweener<float> AnchoredMoveY(this RectTransform rect, float end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(rect).To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, end, duration).SetEase(ease).SetTarget(rect);

    /// <summary>Changes the size delta.</summary>
    public static Tweener<Vector2> SizeDeltaTo(this RectTransform rect, Vector2 end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(rect).To(() => rect.SizeDelta, v => rect.SizeDelta = v, end, duration).SetEase(ease).SetTarget(rect);

    /// <summary>Fills the image to <paramref name="end"/>, clamped to 0..1.</summary>
    public static Tweener<float> FillTo(this Image image, float end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(image).To(() => image.FillAmount, f => image.FillAmount = f, Math.Clamp(end, 0f, 1f), duration).SetEase(ease).SetTarget(image);

    /// <summary>Fades the graphic's alpha only; red, green and blue stay as they are.</summary>
    public static Tweener<float> FadeTo(this Graphic graphic, float alpha, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(graphic).ToAlpha(() => graphic.Color, c => graphic.Color = c, alpha, duration).SetEase(ease).SetTarget(graphic);

    /// <summary>Changes all four channels of the graphic's colour.</summary>
    public static Tweener<Color> ColorTo(this Graphic graphic, Color end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(graphic).To(() => graphic.Color, c => graphic.Color = c, end, duration).SetEase(ease).SetTarget(graphic);

    /// <summary>Fades the group's alpha.</summary>
    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(group).To(() => group.Alpha, a => group.Alpha = a, Math.Clamp(alpha, 0f, 1f), duration).SetEase(ease).SetTarget(group);

    /// <summary>Moves the slider's value (clamped to its range), raising its value-changed event as it goes.</summary>
    public static Tweener<float> ValueTo(this Slider slider, float end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(slider).To(() => slider.Value, v => slider.Value = v, end, duration).SetEase(ease).SetTarget(slider);

    /// <summary>Kills the component's tweens where they are (or completes them first); returns how many.</summary>
    public static int KillTweens(this Component component, bool complete = false) =>
        component.Node?.Game?.Tweens.Kill(component, complete) ?? 0;

    /// <summary>Completes the component's tweens at once, firing their completion; returns how many.</summary>
    public static int CompleteTweens(this Component component, bool withCallbacks = false) =>
        component.Node?.Game?.Tweens.Complete(component, withCallbacks) ?? 0;

    /// <summary>True while some tween targets the component.</summary>
    public static bool IsTweening(this Component component) => component.Node?.Game?.Tweens.IsTweening(component) ?? false;

    private static TweenManager Tweens(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Game.Tweens;
    }
}
