using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Model;
using Brisvane.Services.Audio;
using Klotski;

namespace Brisvane.Gameplay;

/// <summary>
/// How a car feels under the pointer, drawn on the car's picture only: a grabbed car lifts (grows a
/// little over a shadow) and settles with a short bounce that ends no later than its settling slide; a
/// drag that runs into the end of the car's free space shakes the car briefly; the red car leaves a
/// short trail of fading copies as it drives out. The car's node, its cells, its position and the
/// timing of its slides are never touched, so the board plays the same with or without these effects.
/// With <see cref="ApplicationModel.reducedMotion"/> on none of them starts, and neither do their sounds.
/// The car's colour-blind roof mark (<see cref="Mark"/>) is kept here too, shown by <see cref="ColourBlindHelp"/>.
/// </summary>
public sealed class CarFeel : Component
{
    /// <summary>Scale of a lifted car's picture.</summary>
    public const float LiftScale = 1.06f;

    /// <summary>Seconds the lift takes.</summary>
    public const float LiftDuration = 0.08f;

    /// <summary>Longest bounce on release; a shorter settling slide shortens it to the slide's length.</summary>
    public const float BounceDuration = 0.22f;

    /// <summary>A settling slide shorter than this drops the car without a bounce.</summary>
    public const float MinBounceDuration = 0.04f;

    /// <summary>Seconds of the shake against the end of the free space.</summary>
    public const float ShakeDuration = 0.12f;

    /// <summary>Copies the red car leaves behind, and the seconds each lags the one before.</summary>
    public const int TrailCopies = 4;

    public const float TrailLag = 0.025f;

    // How far behind the picture's centre the roof's centre lies, in units at scale 1.
    private const float CarRoofBack = 0.42f;
    private const float TruckRoofBack = 1.0f;

    private const float SquashScale = 0.965f;
    private const float ShadowAlpha = 0.5f;
    private const float ShakeAmplitude = 0.14f;

    // A lifted car's shadow falls down and to the right, in the car's own (unscaled) units.
    private static readonly Vector3 ShadowOffset = new(0.2f, -0.28f, 0f);

    private CarBlockDesp car = null!;
    private bool lifted;
    private bool pushing;
    private GridVector pushedAt;

    /// <summary>The shadow under a lifted car: the car's own picture in translucent black.</summary>
    public SpriteRenderer Shadow { get; private set; } = null!;

    /// <summary>The colour-blind roof mark, a child of the car's picture so it lifts and shakes with it; hidden unless the help is on.</summary>
    public SpriteRenderer Mark { get; private set; } = null!;

    /// <summary>The running lift, or null.</summary>
    public Tween? LiftTween { get; private set; }

    /// <summary>The running bounce of the release, or null.</summary>
    public Tween? SettleTween { get; private set; }

    /// <summary>The running shake, or null.</summary>
    public Tween? ShakeTween { get; private set; }

    /// <summary>The car is held up by the pointer.</summary>
    public bool IsLifted => lifted;

    /// <summary>True while the player asked for reduced motion.</summary>
    public static bool MotionReduced => ApplicationModel.HasStore && ApplicationModel.reducedMotion;

    /// <summary>Gives <paramref name="car"/> its shadow, its roof mark and this component.</summary>
    public static CarFeel Attach(CarBlockDesp car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var node = car.Node;
        var shadowNode = node.CreateChild("shadow");
        shadowNode.SetAsFirstSibling();
        var shadow = shadowNode.AddComponent(new SpriteRenderer { SortingOrder = DrawOrder.CarShadow, Color = Color.Black.WithAlpha(0f) });
        shadowNode.SetActive(false);
        var markNode = car.render.Node.CreateChild("mark");
        var mark = markNode.AddComponent(new SpriteRenderer { SortingOrder = DrawOrder.Car + DrawOrder.CarMarkAboveCar });
        markNode.SetActive(false);
        var feel = node.AddComponent(new CarFeel { car = car, Shadow = shadow, Mark = mark });
        return feel;
    }

    /// <summary>The pointer picked the car up: it lifts over its shadow.</summary>
    public void Lift()
    {
        StopLift();
        pushing = false;
        if (MotionReduced || car.render.Picture is not { } picture)
        {
            return;
        }

        lifted = true;
        var body = car.render.Node;
        var shadowNode = Shadow.Node;
        Shadow.Picture = picture;
        Shadow.Color = Color.Black.WithAlpha(0f);
        shadowNode.LocalRotation = body.LocalRotation;
        shadowNode.LocalPosition = Vector3.Zero;
        shadowNode.SetActive(true);
        LiftTween = body.Sequence()
            .Append(body.ScaleTo(LiftScale, LiftDuration, Ease.OutQuad))
            .Join(shadowNode.LocalMoveTo(ShadowOffset, LiftDuration, Ease.OutQuad))
            .Join(FadeShadow(ShadowAlpha, LiftDuration));
        MusicController.PlayMusicByName(SoundSynth.Lift);
    }

    /// <summary>
    /// The car was let go and slides onto its cells in <paramref name="slideSeconds"/>: it comes down with a
    /// short bounce that lasts no longer than the slide (none for a slide too short to show one).
    /// </summary>
    public void Settle(float slideSeconds)
    {
        pushing = false;
        if (!lifted)
        {
            return;
        }

        lifted = false;
        StopLift();
        var body = car.render.Node;
        var shadowNode = Shadow.Node;
        var d = Math.Min(slideSeconds, BounceDuration);
        if (!(d >= MinBounceDuration))
        {
            Rest();
            return;
        }

        var down = d * 0.45f;
        SettleTween = body.Sequence()
            .Append(body.ScaleTo(SquashScale, down, Ease.InQuad))
            .Join(shadowNode.LocalMoveTo(Vector3.Zero, down, Ease.InQuad))
            .Join(FadeShadow(0f, down))
            .Append(body.ScaleTo(1f, d - down, Ease.OutQuad))
            .OnComplete(Rest);
    }

    /// <summary>
    /// The drag ran into the end of the car's free space at <paramref name="limit"/>, pushing in the
    /// direction of <paramref name="sign"/> along the car's axis: a short shake and a knock, once per push.
    /// </summary>
    public void Bump(float sign, GridVector limit)
    {
        if (pushing)
        {
            return;
        }

        pushing = true;
        pushedAt = limit;
        if (MotionReduced || ShakeTween is { IsActive: true })
        {
            return;
        }

        var body = car.render.Node;
        var axis = (car.direction.y == 0 ? Vector3.UnitX : Vector3.UnitY) * (ShakeAmplitude * MathF.Sign(sign));
        var step = ShakeDuration / 4f;
        ShakeTween = body.Sequence()
            .Append(body.LocalMoveTo(axis, step, Ease.OutQuad))
            .Append(body.LocalMoveTo(axis * -0.6f, step, Ease.InOutQuad))
            .Append(body.LocalMoveTo(axis * 0.3f, step, Ease.InOutQuad))
            .Append(body.LocalMoveTo(Vector3.Zero, step, Ease.InQuad))
            .OnComplete(() => body.LocalPosition = Vector3.Zero);
        MusicController.PlayMusicByName(SoundSynth.Bump);
    }

    /// <summary>The car moved freely to <paramref name="position"/>: once well clear of the end it hit, the next push there knocks again.</summary>
    public void Moved(GridVector position)
    {
        if (pushing && GridVector.Distance(position, pushedAt) > GameConstant.CarWidth * 0.25f)
        {
            pushing = false;
        }
    }

    /// <summary>
    /// The red car starts its drive to <paramref name="end"/>, lasting <paramref name="seconds"/>: fading
    /// copies of it follow, each a little later, and remove themselves when they have faded.
    /// </summary>
    public void Trail(GridVector end, float seconds)
    {
        if (MotionReduced || car.Node.Parent is not { } parent || car.render.Picture is not { } picture)
        {
            return;
        }

        var target = end.ToVector3();
        for (var i = 1; i <= TrailCopies; i++)
        {
            var lag = i * TrailLag;
            var copy = parent.CreateChild("trail");
            copy.LocalPosition = car.Node.LocalPosition;
            copy.LocalScale = car.Node.LocalScale;
            copy.LocalRotation = car.render.Node.LocalRotation;
            var sprite = copy.AddComponent(new SpriteRenderer
            {
                Picture = picture,
                SortingOrder = DrawOrder.Trail,
                Color = Color.White.WithAlpha(0.4f * (1f - ((i - 1) / (float)TrailCopies))),
            });
            copy.LocalMoveTo(target, seconds, Ease.Linear).SetDelay(lag);
            Game.Tweens.ToAlpha(() => sprite.Color, c => sprite.Color = c, 0f, seconds + lag)
                .SetEase(Ease.Linear)
                .SetTarget(copy)
                .OnComplete(copy.Destroy);
        }
    }

    /// <summary>
    /// Shows or hides the roof mark: the symbol of the car's body colour, upright, or for the red car the
    /// arrow turned towards the exit; on the roof, just above the car's picture in drawing order.
    /// </summary>
    public void ShowMark(bool on)
    {
        var node = Mark.Node;
        if (!on)
        {
            if (node.ActiveSelf)
            {
                node.SetActive(false);
            }

            return;
        }

        var body = car.render.Node;
        Mark.PictureName = car.isRedCar ? CarMarkArt.EscapeName : CarMarkArt.SymbolName(Math.Max(0, car.BodyColourIndex));
        Mark.SortingOrder = car.render.SortingOrder + DrawOrder.CarMarkAboveCar;
        node.LocalRotation = (car.isRedCar ? ExitAngle() : 0f) - body.LocalRotation;

        // The roof lies behind the middle of the picture: the pictures face right (lying) or up (upright).
        var back = car.blockType is BlockType._1X3 or BlockType._3X1 ? TruckRoofBack : CarRoofBack;
        node.LocalPosition = car.blockType is BlockType._1X2 or BlockType._1X3 ? new Vector3(0f, -back, 0f) : new Vector3(-back, 0f, 0f);
        if (!node.ActiveSelf)
        {
            node.SetActive(true);
        }
    }

    protected override void Update()
    {
        // A grab dropped without a release (input switched off, the level solved) lets the car down at once.
        if (lifted && GameManager.Instance is { } manager && (!manager.touchDown || manager.selectedCar != car))
        {
            lifted = false;
            StopLift();
            Rest();
        }
    }

    // Degrees, counter-clockwise from the right, from the board towards the exit.
    private float ExitAngle()
    {
        var exit = car.escapeP;
        if (exit.x != 0 && exit.x != car.mapWidth - 1)
        {
            return exit.y != 0 ? -90f : 90f;
        }

        return exit.x != 0 ? 0f : 180f;
    }

    private Tween FadeShadow(float alpha, float seconds) =>
        Game.Tweens.ToAlpha(() => Shadow.Color, c => Shadow.Color = c, alpha, seconds).SetEase(Ease.Linear).SetTarget(Shadow.Node);

    private void StopLift()
    {
        LiftTween?.Kill();
        LiftTween = null;
        SettleTween?.Kill();
        SettleTween = null;
    }

    private void Rest()
    {
        car.render.Node.LocalScale = Vector3.One;
        Shadow.Node.SetActive(false);
    }
}
