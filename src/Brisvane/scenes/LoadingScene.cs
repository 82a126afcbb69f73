using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Services.Notifications;
using Brisvane.UI.Framework;
using Brisvane.Localization;

namespace Brisvane.Scenes;

/// <summary>
/// The start-up scene: the parking-lot background, the logo and title, and a rounded progress bar whose
/// <see cref="Loading"/> routine leads into "main". It also starts the process-wide notification handler.
/// The scene draws only what its first frame needs; in the window the pictures of the first screen after it
/// (<see cref="StartupRoad.MarkFirstPictures"/>) are baked behind the bar, and the load of "main" reports
/// how far that work has got, so the bar's second part is real. The other pictures follow after the switch.
/// </summary>
public static class LoadingScene
{
    public const string Title = "Brisvane";
    /// <summary>The line under the title, here and on the home screen. The car to free is red, green or blue by chapter, so it names no colour.</summary>
    public static string Tagline => Localization.Tr.T("Slide the cars. Clear the way out.");
    public const string LoadingText = "Loading...";

    /// <summary>Corner radius of the bar's fill, half its height.</summary>
    private const float FillRadius = 22f;

    public static void Build(Scene scene)
    {
        SceneParts.AddCamera(scene);
        SceneParts.AddBackground(scene);

        var canvas = SceneParts.AddCanvas(scene);
        var logo = SceneParts.AddRect(canvas, "Logo", new Vector2(320, 320), new Vector2(0, 420));
        logo.AddComponent(new Image { PictureName = ScreenArt.LogoBadge, RaycastTarget = false });
        SceneParts.AddText(canvas, "Title", Title, 150, new Vector2(1000, 180), new Vector2(0, 150), Palette.Title);
        SceneParts.AddText(canvas, "Tagline", Tr.T(Tagline), 44, new Vector2(1000, 70), new Vector2(0, 40), Palette.TitleTagline);

        var slider = AddBar(canvas);
        SceneParts.AddText(canvas, "LoadingLabel", Tr.T(LoadingText), 40, new Vector2(600, 60), new Vector2(0, -600), Palette.TitleLabel);

        var footer = SceneParts.AddRect(canvas, "Footer", new Vector2(1000, 60), new Vector2(0, 70), new Vector2(0.5f, 0f));
        footer.AddComponent<IosScreenBottom>();
        SceneParts.AddText(footer, "Text", Tr.T("A parking puzzle"), 34, new Vector2(1000, 60), Vector2.Zero, Palette.TitleFooter);

        var loader = new Node("Loading");
        loader.AddComponent(new Loading { slider = slider });
        scene.Add(loader);

        // The solver compiles behind the bar, so the first hint of the game does not stall its frame.
        var warmUp = new Node("SolverWarmUp");
        warmUp.AddComponent<Brisvane.Gameplay.SolverWarmUp>();
        scene.Add(warmUp);

        var notifications = new Node("NotificationInit");
        notifications.AddComponent<NotificationInit>();
        scene.Add(notifications);
    }

    /// <summary>The bar: the track picture with a rounded amber fill and a highlight that stretch with the value.</summary>
    private static Slider AddBar(Node canvas)
    {
        var bar = SceneParts.AddRect(canvas, "Slider", new Vector2(ScreenArt.BarWidth, ScreenArt.BarHeight), new Vector2(0, -520));
        bar.AddComponent(new Image { PictureName = ScreenArt.LoadingTrack, RaycastTarget = false });

        var area = SceneParts.AddStretched(bar, "Fill Area");
        var areaRect = area.GetComponent<RectTransform>()!;
        areaRect.SizeDelta = new Vector2(-12, -12);

        var fill = SceneParts.AddStretched(area, "Fill");
        fill.AddComponent(new Image { Color = Palette.LoadingFill, CornerRadius = FillRadius, RaycastTarget = false });
        var shine = SceneParts.AddStretched(fill, "Shine");
        var shineRect = shine.GetComponent<RectTransform>()!;
        shineRect.AnchorMin = new Vector2(0f, 0.55f);
        shineRect.SizeDelta = new Vector2(-16, -6);
        shine.AddComponent(new Image { Color = Palette.LoadingShine, CornerRadius = 10f, RaycastTarget = false });

        return bar.AddComponent(new Slider
        {
            Interactable = false,
            FillRect = fill.GetComponent<RectTransform>(),
        });
    }
}
