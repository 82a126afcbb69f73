using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>Read-outs of the user interface for tests and tools.</summary>
public static class UiQuery
{
    /// <summary>
    /// The texts the canvases show, in drawing order: active and enabled, non-empty, under an enabled
    /// canvas. With <paramref name="visibleOnly"/> texts fully faded out (by their colour or their
    /// canvas groups) are left out.
    /// </summary>
    public static List<string> ShownTexts(Game game, bool visibleOnly = false)
    {
        var collector = new TextCollector(visibleOnly);
        var walk = new SceneWalk();
        walk.Collect(game, includeWorld: false);
        walk.VisitCanvases(collector, skipTransparent: false);
        return collector.Texts;
    }

    /// <summary>True when some shown text equals <paramref name="value"/>.</summary>
    public static bool IsTextShown(Game game, string value) => ShownTexts(game).Contains(value);

    /// <summary>The screen point (window pixels, top-left origin) at the centre of the rectangle of <paramref name="node"/>.</summary>
    public static Vector2 ScreenPointOf(Game game, Node node)
    {
        var rect = node.RectTransform;
        var world = rect is null ? node.TransformPoint(Vector2.Zero) : rect.WorldCenter;
        return Camera.ViewFor(game).WorldToScreen(world);
    }

    private sealed class TextCollector(bool visibleOnly) : IGraphicVisitor
    {
        public List<string> Texts { get; } = [];

        public void Visit(Graphic graphic, float alpha)
        {
            if (graphic is Text text && text.Value.Length > 0 && (!visibleOnly || text.Color.A * alpha > 0f))
            {
                Texts.Add(text.Value);
            }
        }
    }
}
