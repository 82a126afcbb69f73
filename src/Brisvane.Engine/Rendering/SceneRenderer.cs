using Brisvane.Engine.Hosting;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Rendering;

/// <summary>
/// Draws the loaded scenes through an <see cref="IDrawBackend"/>, back to front: first the world
/// sprites (and particle bursts outside canvases) by sorting order, ties in tree order; then the
/// canvases by sorting order, each canvas's graphics in tree order (later siblings on top), with the
/// canvas groups' alpha applied; last the keyboard focus frame. A backend that is an <see cref="ILoopMarks"/> is told before each command whether an endless loop animates it. Inactive nodes and disabled components draw nothing. The host calls
/// <see cref="Render"/> once per frame after <see cref="Game.RunFrame"/>; a steady frame allocates nothing.
/// </summary>
public sealed class SceneRenderer : IGraphicVisitor
{
    private readonly SceneWalk walk = new();
    private IDrawBackend? current;
    private ILoopMarks? marks;

    /// <summary>World drawables drawn by the last frame.</summary>
    public int LastWorldCount { get; private set; }

    /// <summary>Canvas batches drawn by the last frame.</summary>
    public int LastCanvasCount { get; private set; }

    /// <summary>Draws one frame: BeginFrame with the main camera's view, the draw commands, EndFrame.</summary>
    public void Render(Game game, IDrawBackend backend)
    {
        UiLayout.PlaceCanvases(game);
        var view = Camera.ViewFor(game);
        backend.BeginFrame(view);
        walk.Collect(game, includeWorld: true);
        marks = backend as ILoopMarks;
        if (marks is not null)
        {
            game.Tweens.CollectEndlessTargets(walk.Loops);
        }

        walk.DrawWorld(backend);
        current = backend;
        try
        {
            walk.VisitCanvases(this);
        }
        finally
        {
            current = null;
        }

        if (marks is not null)
        {
            marks.InLoop = false;
            marks = null;
        }

        game.GetService<KeyboardFocus>()?.Draw(backend, view);

        LastWorldCount = walk.WorldCount;
        LastCanvasCount = walk.CanvasCount;
        backend.EndFrame();
    }

    void IGraphicVisitor.Visit(Graphic graphic, float alpha)
    {
        if (marks is not null)
        {
            marks.InLoop = walk.InLoop(graphic.Node);
        }

        graphic.Draw(current!, alpha);
    }
}
