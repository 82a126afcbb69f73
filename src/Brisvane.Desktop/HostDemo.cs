/*
 * Builds a self-contained scene for judging the window host's drawing by eye. Configure is the
 * entry point: it adds the baked pictures to the game's library, registers Build under the scene
 * name and then loads that scene. The order matters, because Build fetches its sprites' pictures
 * from the library by name. Sprite and Ui are the two node factories Build relies on, one for
 * world sprites and one for canvas elements. After loading, the small private components at the
 * end drive all the motion and the fullscreen key from their Update methods.
 */
using System.Numerics;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using UiImage = Brisvane.Engine.UI.Image;
using UiText = Brisvane.Engine.UI.Text;

namespace Brisvane.Desktop;

/// <summary>
/// The window host's own test scene (the --demo option): pictures baked from every canvas operation,
/// world sprites turned, scaled and mirrored, fills of each kind, rounded flat rectangles and text in
/// several alignments. It shows at a glance whether the host draws smooth edges and crisp text.
/// </summary>
public static class HostDemo
{
    public const string SceneName = "host-demo";

    private static readonly Color Ink = Color.FromHex("#2B2D42");
    private static readonly Color Paper = Color.FromHex("#F4F1EA");

    /// <summary>Adds the demo pictures, registers the demo scene and loads it.</summary>
    public static void Configure(Engine.Hosting.Game game)
    {
        var pictures = game.Service<PictureLibrary>();
        AddPictures(pictures);
        // The callback captures the library filled above, so Build uses the same instance the
        // pictures were added to.
        game.Scenes.Register(SceneName, scene => Build(scene, pictures));
        game.Scenes.LoadSceneNow(SceneName);
    }

    /// <summary>
    /// The names given here are the keys that Build repeats as plain strings, so rename a picture
    /// in both places.
    /// </summary>
    private static void AddPictures(PictureLibrary pictures)
    {
        pictures.Add(new Picture("demo/car", 200, 100, c =>
        {
            // Drawn first so that the body covers most of it. This shape reaches x 196 and y 92
            // while the body ends at 192 and 84, which leaves a strip 4 wide and 8 high showing as
            // a shadow, still inside the 200x100 picture.
            c.FillRoundedRect(4, 8, 192, 84, 24, Color.FromHex("#00000033"));
            c.FillRoundedRect(0, 0, 192, 84, 24, Color.FromHex("#E63946"));
            c.FillGradientRect(12, 6, 168, 20, Color.FromHex("#FFFFFF55"), Color.FromHex("#FFFFFF00"));
            c.FillRoundedRect(120, 12, 44, 60, 12, Color.FromHex("#A8DADC"));
            c.FillRoundedRect(30, 14, 60, 56, 12, Color.FromHex("#1D3557CC"));
            c.StrokeRoundedRect(0, 0, 192, 84, 24, 4, Color.FromHex("#9D0208"));
            c.FillCircle(176, 18, 7, Color.FromHex("#FFE066"));
            c.FillCircle(176, 66, 7, Color.FromHex("#FFE066"));
        }));
        // The centre sits at y 66, not 64, because a five-pointed star reaches further towards its
        // first tip than away from it: with radius 60 it spans y 6 to about 114.5, which fits the
        // 128 high picture.
        pictures.Add(new Picture("demo/star", 128, 128, c => c.FillPolygon(StarPoints(64, 66, 60, 25), Color.FromHex("#FFC300"))));
        pictures.Add(new Picture("demo/coin", 128, 128, c =>
        {
            c.FillCircle(64, 64, 60, Color.FromHex("#F4A261"));
            c.StrokeCircle(64, 64, 50, 6, Color.FromHex("#E9C46A"));
            c.Text("$", 44, 24, 80, Color.FromHex("#7F4F24"));
        }));
        pictures.Add(new Picture("demo/panel", 400, 240, c =>
        {
            c.FillRoundedRect(0, 0, 400, 240, 40, Paper);
            c.StrokeRoundedRect(10, 10, 380, 220, 32, 6, Color.FromHex("#457B9D"));
            c.FillEllipse(200, 150, 120, 40, Color.FromHex("#457B9D55"));
            c.Line(40, 200, 360, 60, 5, Color.FromHex("#E76F51"));
            c.Text("Baked\ntext", 40, 30, 56, Ink);
        }));
        pictures.Add(new Picture("demo/ring", 160, 160, c =>
        {
            c.Clear(Color.Clear);
            c.StrokeCircle(80, 80, 70, 14, Color.FromHex("#2A9D8F"));
        }));
    }

    /// <summary>
    /// Computes a five-pointed star's outline as ten points that alternate between the outer and
    /// inner radius.
    /// </summary>
    private static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        // Ten points go with the step of π/5 below: 10 x 36° closes the circle. The count must be
        // even so that the last point is an inner one and meets the outer first point.
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts at -90°, so point 0 of the demo star is (64, 6). Point 1 lies at -54° on the
            // inner radius of 25, at about (78.7, 45.8).
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            points[i] = new Vector2(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r));
        }

        return points;
    }

    private static void Build(Scene scene, PictureLibrary pictures)
    {
        var cameraNode = scene.CreateRoot("Main Camera");
        cameraNode.AddComponent(new Camera { Background = Color.FromHex("#1D2B3A") });
        cameraNode.AddComponent(new FullscreenKey());

        // At 30 degrees per second a full turn takes 12 seconds, which brings the car's straight
        // edges through every angle. The second car stays still and is mirrored for comparison.
        Sprite(scene, pictures, "demo/car", new Vector3(-2.2f, 5.6f, 0f), 0f, 1.4f).Node.AddComponent(new Spin { DegreesPerSecond = 30f });
        Sprite(scene, pictures, "demo/car", new Vector3(2.2f, 5.6f, 0f), 0f, 1.4f).FlipX = true;
        // The same 128x128 star appears at scales 0.6, 1.2 and 2, so shrinking and enlarging can
        // be compared side by side; the last one also turns, once in 8 seconds.
        Sprite(scene, pictures, "demo/star", new Vector3(-3f, 2.4f, 0f), 0f, 0.6f);
        Sprite(scene, pictures, "demo/star", new Vector3(-1.5f, 2.4f, 0f), 15f, 1.2f);
        Sprite(scene, pictures, "demo/star", new Vector3(1.2f, 2.4f, 0f), 0f, 2f).Node.AddComponent(new Spin { DegreesPerSecond = -45f });
        Sprite(scene, pictures, "demo/coin", new Vector3(3.4f, 2.4f, 0f), 0f, 1f);

        var canvasNode = scene.CreateRoot("Canvas");
        var canvas = canvasNode.AddComponent(new Canvas { ScaleMode = CanvasScaleMode.ScaleWithScreenSize, MatchWidthOrHeight = 1f });
        canvas.SortingOrder = 1;

        var title = Ui(canvasNode, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(900f, 140f));
        title.AddComponent(new UiText { Value = "Brisvane", FontSize = 120f, Color = Paper });

        var panel = Ui(canvasNode, "Panel", new Vector2(0.5f, 0.5f), new Vector2(-230f, -80f), new Vector2(400f, 240f));
        panel.AddComponent(new UiImage { PictureName = "demo/panel" });

        var ring = Ui(canvasNode, "Ring", new Vector2(0.5f, 0.5f), new Vector2(240f, -80f), new Vector2(240f, 240f));
        // The amount of 0.7 is only a starting value, as the Fill component overwrites it on each
        // update. The same goes for the 0.6 of the bar below.
        ring.AddComponent(new UiImage { PictureName = "demo/ring", FillMethod = FillMethod.Radial360, FillAmount = 0.7f }).Node.AddComponent(new Fill());

        var bar = Ui(canvasNode, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0f, -300f), new Vector2(860f, 60f));
        // A corner radius of half the height, 30 of 60, gives the bar fully round ends; its inner
        // fill does the same with 22 of 44.
        bar.AddComponent(new UiImage { Color = Color.FromHex("#0B1320"), CornerRadius = 30f });
        // The size is the bar's 860x60 less a margin of 8 on each side: 844x44. Anchor and pivot
        // are both (0, 0.5), so the x offset of 8 is exactly that margin; with the default centred
        // pivot the fill would be shifted by half its width.
        var barFill = Ui(bar, "Fill", new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(844f, 44f), new Vector2(0f, 0.5f));
        barFill.AddComponent(new UiImage { Color = Color.FromHex("#52B788"), CornerRadius = 22f, FillMethod = FillMethod.Horizontal, FillAmount = 0.6f }).Node.AddComponent(new Fill());

        var tilted = Ui(canvasNode, "Tilted", new Vector2(0.5f, 0.5f), new Vector2(-300f, -470f), new Vector2(260f, 110f));
        tilted.LocalRotation = 12f;
        tilted.AddComponent(new UiImage { Color = Color.FromHex("#E76F51"), CornerRadius = 36f });
        // A child of the tilted node and of the same size, so the text turns with its background
        // and needs no rotation of its own.
        var label = Ui(tilted, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 110f));
        label.AddComponent(new UiText { Value = "Play ★", FontSize = 64f, Color = Color.White });

        var left = Ui(canvasNode, "Left", new Vector2(0.5f, 0.5f), new Vector2(150f, -470f), new Vector2(560f, 150f));
        left.AddComponent(new UiImage { Color = Color.FromHex("#FFFFFF18"), CornerRadius = 16f });
        var leftText = Ui(left, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540f, 150f));
        leftText.AddComponent(new UiText { Value = "Left aligned,\ntwo lines ✓ 1/3", FontSize = 48f, Alignment = TextAlign.Left, Color = Paper });

        var small = Ui(canvasNode, "Small", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(1000f, 160f));
        small.AddComponent(new UiText { Value = "Moves 12  Best 9  Level 3-14\nThe quick brown fox jumps over the lazy dog 0123456789", FontSize = 40f, Alignment = TextAlign.Center, Color = Color.FromHex("#CAD2C5") });
        // The pivot equals the anchor, so the offset (-30, 40) is the distance between matching
        // corners of this element and the canvas.
        var right = Ui(canvasNode, "Right", new Vector2(1f, 0f), new Vector2(-30f, 40f), new Vector2(600f, 60f), new Vector2(1f, 0f));
        right.AddComponent(new UiText { Value = "right aligned, small", FontSize = 30f, Alignment = TextAlign.Right, Color = Color.FromHex("#CAD2C5") });
    }

    /// <summary>
    /// Creates a root node for a picture that AddPictures has already added. The renderer is
    /// returned so that the caller can set FlipX or reach its Node to attach a component.
    /// </summary>
    private static SpriteRenderer Sprite(Scene scene, PictureLibrary pictures, string name, Vector3 position, float rotation, float scale)
    {
        // The picture's name doubles as the node's name, so several nodes share one; a search by
        // name would not single out one star.
        var node = scene.CreateRoot(name);
        node.LocalPosition = position;
        node.LocalRotation = rotation;
        node.LocalScale = new Vector3(scale, scale, 1f);
        return node.AddComponent(new SpriteRenderer { Picture = pictures.Get(name) });
    }

    /// <summary>
    /// Creates a child with a fixed-size rectangle placed relative to one point of its parent. The
    /// pivot is the centre unless given.
    /// </summary>
    private static Node Ui(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var node = parent.CreateChild(name);
        var rt = node.AddComponent(new RectTransform());
        // Both anchors get the same point, so the rectangle keeps the given size instead of
        // stretching with its parent.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return node;
    }

    /// <summary>F11 switches fullscreen.</summary>
    private sealed class FullscreenKey : Component
    {
        protected override void Update()
        {
            if (Game.Keyboard.WasPressed(Engine.Input.Key.F11))
            {
                // If no window control service is found, the key press does nothing.
                Game.GetService<Engine.Platform.IWindowControl>()?.ToggleFullscreen();
            }
        }
    }

    /// <summary>Turns its node steadily.</summary>
    private sealed class Spin : Component
    {
        /// <summary>
        /// A negative value turns the node the other way.
        /// </summary>
        public float DegreesPerSecond { get; init; }

        /// <summary>
        /// Scaling by the frame's duration keeps the speed independent of the frame rate: 30
        /// degrees per second at 60 frames per second adds 0.5 degrees a frame.
        /// </summary>
        protected override void Update() => Node.LocalRotation += DegreesPerSecond * Game.Time.DeltaTime;
    }

    /// <summary>Sweeps its image's fill amount back and forth.</summary>
    private sealed class Fill : Component
    {
        protected override void Update()
        {
            // The image is looked up on each update, and a node without one is left alone.
            if (Node.GetComponent<UiImage>() is { } image)
            {
                // Maps the sine's -1 to 1 onto the fill's 0 to 1, starting from 0.5 at time 0 and
                // repeating about every 4.8 seconds (2π / 1.3). It depends on game time alone, so
                // the ring and the bar move in step.
                image.FillAmount = 0.5f + (0.5f * MathF.Sin((float)Game.Time.Time * 1.3f));
            }
        }
    }
}
