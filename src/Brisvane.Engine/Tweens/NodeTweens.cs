using System.Numerics;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.Tweens;

/// <summary>
/// Tween shortcuts on scene nodes, run by the node's game: <c>car.LocalMoveTo(target, 0.2f).OnComplete(...)</c>.
/// Every shortcut targets the node, so <see cref="KillTweens"/> and the manager's by-target operations
/// reach it, and destroying the node kills it without completing. Starting one needs the node to be in
/// a running scene.
/// </summary>
public static class NodeTweens
{
    /// <summary>Moves the world position.</summary>
    public static Tweener<Vector3> MoveTo(this Node node, Vector3 end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(node).To(() => node.Position, v => node.Position = v, end, duration).SetEase(ease).SetTarget(node);

    /// <summary>Moves the world x only.</summary>
    public static Tweener<float> MoveX(this Node node, float end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(node).To(() => node.Position.X, x => node.Position = node.Position with { X = x }, end, duration).SetEase(ease).SetTarget(node);

    /// <summary>Moves the world y only.</summary>
    public static Tweener<float> MoveY(this Node node, float end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(node).To(() => node.Position.Y, y => node.Position = node.Position with { Y = y }, end, duration).SetEase(ease).SetTarget(node);

    /// <summary>Moves the position relative to the parent.</summary>
    public static Tweener<Vector3> LocalMoveTo(this Node node, Vector3 end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(node).To(() => node.LocalPosition, v => node.LocalPosition = v, end, duration).SetEase(ease).SetTarget(node);

    /// <summary>Moves the local x only.</summary>
    public static Tweener<float> LocalMoveX(this Node node, float end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(node).To(() => node.LocalPosition.X, x => node.LocalPosition = node.LocalPosition with { X = x }, end, duration).SetEase(ease).SetTarget(node);

    /// <summary>Moves the local y only.</summary>
    public static Tweener<float> LocalMoveY(this Node node, float end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(node).To(() => node.LocalPosition.Y, y => node.LocalPosition = node.LocalPosition with { Y = y }, end, duration).SetEase(ease).SetTarget(node);

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> ScaleTo(this Node node, Vector3 end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(node).To(() => node.LocalScale, v => node.LocalScale = v, end, duration).SetEase(ease).SetTarget(node);

    /// <summary>Scales uniformly: all three axes to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> ScaleTo(this Node node, float end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        node.ScaleTo(new Vector3(end), duration, ease);

    /// <summary>Scales the local x only.</summary>
    public static Tweener<float> ScaleX(this Node node, float end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(node).To(() => node.LocalScale.X, x => node.LocalScale = node.LocalScale with { X = x }, end, duration).SetEase(ease).SetTarget(node);

    /// <summary>Scales the local y only.</summary>
    public static Tweener<float> ScaleY(this Node node, float end, float duration, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(node).To(() => node.LocalScale.Y, y => node.LocalScale = node.LocalScale with { Y = y }, end, duration).SetEase(ease).SetTarget(node);

    /// <summary>Turns the world rotation (degrees, counter-clockwise) as <paramref name="mode"/> says.</summary>
    public static Tweener<float> RotateTo(this Node node, float degrees, float duration, RotateMode mode = RotateMode.Shortest, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(node).Rotate(() => node.Rotation, r => node.Rotation = r, degrees, duration, mode).SetEase(ease).SetTarget(node);

    /// <summary>Turns the local rotation (degrees, counter-clockwise) as <paramref name="mode"/> says.</summary>
    public static Tweener<float> LocalRotateTo(this Node node, float degrees, float duration, RotateMode mode = RotateMode.Shortest, Ease ease = Easing.DefaultTweenEase) =>
        Tweens(node).Rotate(() => node.LocalRotation, r => node.LocalRotation = r, degrees, duration, mode).SetEase(ease).SetTarget(node);

    /// <summary>An empty sequence targeted at the node, run by its game.</summary>
    public static Sequence Sequence(this Node node) => Tweens(node).Sequence().SetTarget(node);

    /// <summary>Kills the node's tweens where they are (or completes them first); returns how many.</summary>
    public static int KillTweens(this Node node, bool complete = false) => node.Game?.Tweens.Kill(node, complete) ?? 0;

    /// <summary>Completes the node's tweens at once, firing their completion; returns how many.</summary>
    public static int CompleteTweens(this Node node, bool withCallbacks = false) => node.Game?.Tweens.Complete(node, withCallbacks) ?? 0;

    /// <summary>Restarts the node's live tweens (delays included unless told otherwise); returns how many.</summary>
    public static int RestartTweens(this Node node, bool includeDelay = true) => node.Game?.Tweens.Restart(node, includeDelay) ?? 0;

    /// <summary>True while some tween targets the node.</summary>
    public static bool IsTweening(this Node node) => node.Game?.Tweens.IsTweening(node) ?? false;

    private static TweenManager Tweens(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.RequireGame.Tweens;
    }
}
