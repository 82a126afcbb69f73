using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;

namespace Brisvane.UI.Framework;

/// <summary>
/// The opening and closing animation of a dialog: a dimming backdrop that fades in and out, content
/// graphics that fade, and a content panel that overshoots its size and settles. Callers open and close
/// the dialog only through <see cref="DoPopShowAnimation"/> and <see cref="DoPopHideAnimation"/>.
/// </summary>
/// <remarks>
/// A dialog takes one answer: from the press that starts its close, or that it holds for while a video
/// plays (<see cref="HoldPresses"/>), until it is gone, every button below it is dead, for the pointer
/// and for the keys alike (both ask <see cref="Button.IsInteractable"/>, which a non-interactable
/// <see cref="CanvasGroup"/> on the dialog turns off). So a second press inside the closing animation
/// pays nothing and moves nothing. Opening again, or a plain activation, makes the buttons live.
/// Opening may start at any time, also during a close: it stops every animation of the dialog's parts, so
/// the close's <c>onHided</c> never runs. A close asked for during another close is dropped. A close during
/// an opening starts from the shown look, and the opening's <c>onShowed</c> never runs.
/// </remarks>
public sealed class PopWindow : Component
{
    public const float DefaultMaxScale = 1.175f;
    public const float HiddenScale = 1.05f;
    public const float ShrinkScale = 0.13333334f;
    public const float ShowFadeTime = 0.2f;
    public const float ShowGrowTime = 0.08888889f;
    public const float ShowSettleTime = 0.11111111f;
    public const float ShowBackdropTime = 0.24444444f;
    public const float HideFadeTime = 0.22222222f;
    public const float HideGrowTime = 0.11111111f;
    public const float HideShrinkTime = 1.05f;
    public const float HideBackdropTime = 0.26666668f;

    /// <summary>The backdrop's resting colour while shown: the theme's backdrop (black at half alpha in the dark theme).</summary>
    public static Color ShownBackdrop => Brisvane.Art.Palette.Backdrop;

    /// <summary>The full-screen dimming backdrop behind the dialog (scene).</summary>
    public Graphic? blackBg { get; set; }

    /// <summary>The panel holding the dialog's content; its uniform scale is animated (scene).</summary>
    public Node? contentParent { get; set; }

    /// <summary>Graphics whose alpha fades with the dialog; null entries are skipped (scene).</summary>
    public Graphic?[] popContentsTweenColor { get; set; } = [];

    /// <summary>The overshoot scale of the panel.</summary>
    public float popMaxScale { get; set; } = DefaultMaxScale;

    /// <summary>True while a hide animation runs.</summary>
    public bool isHinding { get; private set; }

    /// <summary>True while the dialog's buttons are live: from its opening until it is answered.</summary>
    public bool TakesPresses => Node.GetComponent<CanvasGroup>() is not { Interactable: false };

    // The group that switches every button below the dialog on and off; made at the first need.
    private CanvasGroup Gate => Node.GetComponent<CanvasGroup>() ?? Node.AddComponent(new CanvasGroup());

    /// <summary>
    /// The dialog has been answered by a press whose outcome comes later (a video): its buttons stay
    /// dead until it closes, or until <see cref="ReleasePresses"/> gives the player the choice back.
    /// </summary>
    public void HoldPresses() => Gate.Interactable = false;

    /// <summary>The answer held by <see cref="HoldPresses"/> came to nothing: the buttons are live again.</summary>
    public void ReleasePresses()
    {
        if (!isHinding)
        {
            Gate.Interactable = true;
        }
    }

    /// <summary>Puts the dialog into its fully hidden look at once, stopping every animation of its parts.</summary>
    public void resetInitialState()
    {
        this.KillTweens();
        foreach (var graphic in popContentsTweenColor)
        {
            if (graphic is null)
            {
                continue;
            }

            graphic.KillTweens();
            graphic.Color = graphic.Color with { A = 0f };
        }

        if (blackBg is not null)
        {
            blackBg.KillTweens();
            blackBg.Color = Color.Clear;
        }

        if (contentParent is not null)
        {
            contentParent.KillTweens();
            contentParent.LocalScale = new Vector3(HiddenScale);
        }
    }

    /// <summary>Puts the dialog into its fully shown look at once, stopping every animation of its parts.</summary>
    public void resetEndState()
    {
        this.KillTweens();
        if (blackBg is not null)
        {
            blackBg.KillTweens();
            blackBg.Color = ShownBackdrop;
        }

        foreach (var graphic in popContentsTweenColor)
        {
            if (graphic is null)
            {
                continue;
            }

            graphic.KillTweens();
            graphic.Color = graphic.Color with { A = 1f };
        }

        if (contentParent is not null)
        {
            contentParent.KillTweens();
            contentParent.LocalScale = Vector3.One;
        }
    }

    /// <summary>
    /// Resets the dialog to its hidden look, activates it and runs the opening animation;
    /// <paramref name="onShowed"/> runs when the backdrop has faded in.
    /// </summary>
    public void DoPopShowAnimation(Action? onShowed = null)
    {
        isHinding = false;
        resetInitialState();
        Gate.Interactable = true;
        Node.SetActive(true);

        foreach (var graphic in popContentsTweenColor)
        {
            if (graphic is null)
            {
                continue;
            }

            graphic.FadeTo(1f, ShowFadeTime);
        }

        if (contentParent is { } panel)
        {
            panel.ScaleTo(popMaxScale, ShowGrowTime, Ease.OutQuad)
                .OnComplete(() => panel.ScaleTo(1f, ShowSettleTime, Ease.InSine));
        }

        if (blackBg is { } backdrop)
        {
            backdrop.ColorTo(ShownBackdrop, ShowBackdropTime, Ease.InSine).OnComplete(() => onShowed?.Invoke());
        }
        else
        {
            // Without a backdrop nothing marks the end of the opening but its length.
            AddDelayed(ShowBackdropTime, () => onShowed?.Invoke());
        }
    }

    /// <summary>
    /// Runs the closing animation; at its end the dialog's object is deactivated and
    /// <paramref name="onHided"/> runs. Ignored while a hide is already running.
    /// </summary>
    public void DoPopHideAnimation(Action? onHided = null)
    {
        if (isHinding)
        {
            return;
        }

        isHinding = true;
        Gate.Interactable = false;
        resetEndState();

        foreach (var graphic in popContentsTweenColor)
        {
            if (graphic is null)
            {
                continue;
            }

            var rgb = graphic.Color;
            graphic.ColorTo(rgb with { A = 0.1f }, HideFadeTime, Ease.InSine)
                .OnComplete(() => graphic.Color = rgb with { A = 0f });
        }

        if (contentParent is { } panel)
        {
            // The slow shrink outlives the close; the next opening's reset stops it.
            panel.ScaleTo(popMaxScale, HideGrowTime, Ease.OutQuad)
                .OnComplete(() => panel.ScaleTo(ShrinkScale, HideShrinkTime));
        }

        if (blackBg is { } backdrop)
        {
            backdrop.ColorTo(Color.Clear, HideBackdropTime, Ease.InSine).OnComplete(() => FinishHide(onHided));
        }
        else
        {
            AddDelayed(HideBackdropTime, () => FinishHide(onHided));
        }
    }

    // A dialog brought back by a plain activation starts live, as one opened by its animation does.
    protected override void OnEnable()
    {
        if (!isHinding)
        {
            Gate.Interactable = true;
        }
    }

    private void FinishHide(Action? onHided)
    {
        isHinding = false;
        Node.SetActive(false);
        onHided?.Invoke();
    }
}
