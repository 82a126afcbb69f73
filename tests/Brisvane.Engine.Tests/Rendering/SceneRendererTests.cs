/*
 * Checks what SceneRenderer sends to a backend: the order of draw commands, their alpha and their
 * geometry. The tests build a scene in a UiTestGame, render it once into a RecordingBackend and
 * compare the recorded lists by index. World sprites come before canvases, so their commands take
 * the first places. Pictures are looked up by name, so Library has to register them with the game
 * before the render.
 */
using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tests.UI;
using Brisvane.Engine.UI;

namespace Brisvane.Engine.Tests.Rendering;

public sealed class SceneRendererTests
{
    /// <summary>
    /// Registers blank 100 x 50 pictures as the game's picture service. The 2:1 shape matters to
    /// the geometry test, where sizes and aspect fitting are worked out from it.
    /// </summary>
    private static PictureLibrary Library(UiTestGame t, params string[] names)
    {
        var library = new PictureLibrary();
        foreach (var name in names)
        {
            library.Add(new Picture(name, 100, 50, static _ => { }));
        }

        t.Game.SetService(library);
        return library;
    }

    /// <summary>
    /// Names the child node after its picture, and appends it, so the order of calls is also the
    /// tree order that breaks ties between equal sorting orders.
    /// </summary>
    private static SpriteRenderer Sprite(Node parent, string picture, int order = 0)
    {
        var renderer = parent.CreateChild(picture).AddComponent<SpriteRenderer>();
        renderer.PictureName = picture;
        renderer.SortingOrder = order;
        return renderer;
    }

    private static List<string> Draw(UiTestGame t)
    {
        var backend = new RecordingBackend();
        new SceneRenderer().Render(t.Game, backend);
        return backend.Commands;
    }

    [Fact]
    public void World_sprites_draw_by_sorting_order_then_tree_order_and_skip_inactive_or_disabled()
    {
        var t = new UiTestGame();
        Library(t, "board", "car", "truck", "arrow", "hidden", "off");
        var zone = t.Scene.CreateRoot("zone");
        // Created first but drawn last, because its order of 10 outranks its place in the tree.
        // Car and truck share order 0 and keep their tree order, while board goes to the back with
        // -1.
        Sprite(zone, "arrow", 10);
        Sprite(zone, "car");
        Sprite(zone, "truck");
        Sprite(zone, "board", -1);
        Sprite(zone, "hidden", 5).Node.SetActive(false);
        Sprite(zone, "off", 5).Enabled = false;

        Assert.Equal(["picture:board", "picture:car", "picture:truck", "picture:arrow"], Draw(t));
    }

    [Fact]
    public void Canvases_draw_after_the_world_by_sorting_order_with_later_siblings_on_top()
    {
        var t = new UiTestGame();
        Library(t, "board", "icon");
        // Order 100 beats that of each canvas here, yet the board still draws first: sorting
        // orders of sprites and canvases are not compared with each other.
        Sprite(t.Scene.CreateRoot("zone"), "board", 100);
        var front = t.AddCanvas("Front", sortingOrder: 5);
        var back = t.AddCanvas("Back", sortingOrder: 0);
        var panel = UiTestGame.AddImage(back.Node, "panel", new Vector2(500, 500));
        // This Text has no value set and adds no command, so the expected list goes straight from
        // the panel's rect to its label.
        panel.Node.AddComponent<Text>();
        UiTestGame.AddRect(panel.Node, "label", new Vector2(100, 40)).Node.AddComponent(new Text { Value = "Moves: 3" });
        UiTestGame.AddImage(panel.Node, "icon", new Vector2(40, 40)).PictureName = "icon";
        UiTestGame.AddRect(front.Node, "title", new Vector2(100, 40)).Node.AddComponent(new Text { Value = "Welcome" });
        var popup = UiTestGame.AddRect(back.Node, "popup", new Vector2(100, 100));
        // With OverrideSorting the popup leaves its parent canvas's place in the order. At 10 it
        // draws after Front at 5, although it sits inside Back at 0.
        popup.Node.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = 10 });
        popup.Node.AddComponent(new Text { Value = "+80" });
        var hidden = UiTestGame.AddImage(back.Node, "hidden", new Vector2(10, 10));
        hidden.Node.SetActive(false);

        Assert.Equal(
            ["picture:board", "rect", "text:Moves: 3", "picture:icon", "text:Welcome", "text:+80"],
            Draw(t));
        // The text query lists texts in the same order as they are drawn, and leaves out inactive
        // nodes too.
        Assert.Equal(["Moves: 3", "Welcome", "+80"], UiQuery.ShownTexts(t.Game));

        // The panel now follows the popup among its siblings, but the popup stays on top through
        // its own canvas order. Front at -1 drops below Back, though not below the world.
        panel.Node.SetAsLastSibling();
        front.SortingOrder = -1;
        Assert.Equal(
            ["picture:board", "text:Welcome", "rect", "text:Moves: 3", "picture:icon", "text:+80"],
            Draw(t));
    }

    /// <summary>
    /// A colour's own alpha is multiplied by the alpha of each group above it. The dialog gets 0.8
    /// x 0.5 = 0.4, and the hint, under two groups, gets 1 x 0.5 x 0.5 = 0.25. The badge gets 0.25
    /// as well, since a nested canvas with its own sorting still inherits the groups around it.
    /// </summary>
    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_into_nested_canvases()
    {
        var t = new UiTestGame();
        var canvas = t.AddCanvas();
        var dialog = UiTestGame.AddImage(canvas.Node, "dialog", new Vector2(400, 400));
        dialog.Color = new Color(1, 0, 0, 0.8f);
        dialog.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var content = UiTestGame.AddRect(dialog.Node, "content", new Vector2(300, 300));
        content.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        content.Node.AddComponent(new Text { Value = "Hint", Color = Color.Black });
        var badge = UiTestGame.AddRect(content.Node, "badge", new Vector2(50, 50));
        badge.Node.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = 3 });
        badge.Node.AddComponent<Image>();

        var backend = new RecordingBackend();
        new SceneRenderer().Render(t.Game, backend);
        Assert.Equal(["rect", "text:Hint", "rect"], backend.Commands);
        Assert.Equal(0.4f, backend.Colors[0].A, 4);
        Assert.Equal(0.25f, backend.Colors[1].A, 4);
        Assert.Equal(0.25f, backend.Colors[2].A, 4);

        content.Node.GetComponent<CanvasGroup>()!.Alpha = 0f;
        // The same backend is used again, and its list holds just the new commands, so a render
        // starts the recording afresh. At alpha 0 the content and its nested canvas send no
        // commands at all.
        new SceneRenderer().Render(t.Game, backend);
        Assert.Equal(["rect"], backend.Commands);
        // By default the query still reports text faded out by a group; visibleOnly leaves it out.
        Assert.Contains("Hint", UiQuery.ShownTexts(t.Game));
        Assert.DoesNotContain("Hint", UiQuery.ShownTexts(t.Game, visibleOnly: true));
    }

    [Fact]
    public void Draw_commands_carry_the_view_sizes_pivots_and_fills()
    {
        var t = new UiTestGame(540, 960);
        t.Camera.Node.LocalPosition = new Vector3(1, 2, 0);
        Library(t, "car");
        var car = Sprite(t.Scene.CreateRoot("zone"), "car");
        car.Node.LocalPosition = new Vector3(3, 0, 0);
        var canvas = t.AddCanvas();
        canvas.ScaleFactor = 0.5f;
        var bar = UiTestGame.AddImage(canvas.Node, "bar", new Vector2(400, 40));
        bar.RectTransform.Pivot = new Vector2(0, 0.5f);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        var icon = UiTestGame.AddImage(canvas.Node, "icon", new Vector2(200, 200));
        icon.PictureName = "car";
        icon.PreserveAspect = true;
        icon.RectTransform.Pivot = Vector2.Zero;

        var backend = new RecordingBackend();
        new SceneRenderer().Render(t.Game, backend);
        Assert.Equal(new Vector2(1, 2), backend.View.Center);
        Assert.Equal((540, 960), (backend.View.ScreenWidth, backend.View.ScreenHeight));

        var (carSize, carPivot, carWorld) = backend.Geometry[0];
        // 100 x 50 picture pixels become 1 x 0.5 world units, that is 100 picture pixels to the
        // unit, whatever the screen size.
        Assert.Equal(new Vector2(1f, 0.5f), carSize);
        Assert.Equal(new Vector2(0.5f, 0.5f), carPivot);
        Assert.Equal(new Vector2(3, 0), carWorld.Translation);

        // The plain bar keeps its left edge and draws a quarter of its width.
        var (barSize, barPivot, barWorld) = backend.Geometry[1];
        Assert.Equal(new Vector2(100, 40), barSize);
        Assert.Equal(0f, barPivot.X);
        // The bar's pivot lies at the canvas centre, which follows the camera to x = 1. One screen
        // pixel is 19.2 / 960 = 0.02 units, and the canvas scale of 0.5 makes that 0.01 per canvas
        // unit.
        Assert.Equal(1f, barWorld.Translation.X, 4);
        Assert.Equal(0.01f, barWorld.M11, 5);

        // The 2:1 picture fits the square, centred: 200 x 100 from y = 50 to 150 above the pivot.
        var (iconSize, iconPivot, _) = backend.Geometry[2];
        Assert.Equal(new Vector2(200, 100), iconSize);
        // The pivot is given as a fraction of the drawn size: the rect's pivot is 50 below the
        // picture's bottom edge, and -50 / 100 = -0.5.
        Assert.Equal(new Vector2(0, -0.5f), iconPivot);
    }
}
