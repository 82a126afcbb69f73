using System.Numerics;
using Brisvane.Engine.Scene;

namespace Brisvane.UI.Framework;

/// <summary>
/// At its first frame, scales the background uniformly so it covers the whole screen:
/// s = max(width / scaleRatio / 1080, height / scaleRatio / 1920), with the canvas fit's scale ratio.
/// </summary>
public sealed class GameBgFix : Component
{
    protected override void Start()
    {
        var game = Game;
        var ratio = CanvasScreenAutoFix.instance?.scaleRatio ?? 1f;
        var s = Math.Max(game.ScreenWidth / ratio / CanvasScreenAutoFix.DEPEND_W, game.ScreenHeight / ratio / CanvasScreenAutoFix.DEPEND_H);
        Node.LocalScale = new Vector3(s, s, s);
    }
}
