using System.Numerics;
using Brisvane.Art;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;
using Brisvane.Model;
using Brisvane.UI.Framework;
using Brisvane.UI.Screens;
using EngineScene = Brisvane.Engine.Scene.Scene;

namespace Brisvane.Gameplay;

/// <summary>
/// Confetti for a finished level, on a canvas of its own above the play screens, so it falls over the
/// finish panel without catching the pointer. A perfect finish fires two cannons from the bottom
/// corners; the last level of a chapter, perfect or not, gets a bigger celebration: fuller cannons, a
/// shower from the top and a second volley. Every scrap is a particle of the engine's particle burst.
/// Nothing fires while reduced motion is on.
/// </summary>
public sealed class Celebration : Component
{
    /// <summary>Name of the canvas root.</summary>
    public const string CanvasName = "CelebrationCanvas";

    /// <summary>Scraps per colour from each corner for a perfect finish.</summary>
    public const int PerfectPerColour = 10;

    /// <summary>Scraps per colour from each corner, from the top and in the second volley at a chapter's end.</summary>
    public const int ChapterEndPerColour = 18;

    public const int ShowerPerColour = 12;

    public const int SecondVolleyPerColour = 12;

    /// <summary>Seconds between the first and the second volley at a chapter's end.</summary>
    public const float SecondVolleyDelay = 0.45f;

    private readonly List<ParticleBurst> left = [];
    private readonly List<ParticleBurst> right = [];
    private readonly List<ParticleBurst> top = [];

    /// <summary>Every burst of the celebration.</summary>
    public IEnumerable<ParticleBurst> Bursts => left.Concat(right).Concat(top);

    /// <summary>Scraps in the air now.</summary>
    public int AliveCount => Bursts.Sum(b => b.AliveCount);

    /// <summary>The celebration of the game, or null.</summary>
    public static Celebration? Of(Game game) => game?.FindFirst<Celebration>();

    /// <summary>True when the level being played is the last of its chapter (never for a puzzle from a code).</summary>
    public static bool IsChapterEnd(GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        return !manager.IsCustom && !manager.IsDaily && ApplicationModel.currLevelIndex == ApplicationModel.GetLevelsCount(ApplicationModel.currModelName) - 1;
    }

    /// <summary>Builds the celebration's canvas into <paramref name="scene"/>.</summary>
    public static Celebration Build(EngineScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateRoot(CanvasName);
        root.AddComponent(new Canvas { SortingOrder = DrawOrder.CelebrationCanvas });
        root.AddComponent<CanvasScreenAutoFix>();
        var celebration = root.AddComponent(new Celebration());
        // The cannons stand just outside the bottom corners and the shower above the top edge, so the
        // scraps are never seen in a heap where they are born.
        var point = new Vector2(8f, 8f);
        var seed = 71;
        foreach (var colour in ConfettiArt.Colours)
        {
            celebration.left.Add(Cannon(ScreenKit.Rect(root, "left", new Slot(Anchors.BottomLeft, new Vector2(-30f, -30f), point)), colour, 62f, seed++));
            celebration.right.Add(Cannon(ScreenKit.Rect(root, "right", new Slot(Anchors.BottomRight, new Vector2(30f, -30f), point)), colour, 118f, seed++));
            var shower = ScreenKit.Rect(root, "top", new Slot(Anchors.Top, new Vector2(0f, 40f), point)).AddComponent(Burst(colour, seed++));
            shower.Direction = -90f;
            shower.Spread = 170f;
            shower.MinSpeed = 250f;
            shower.MaxSpeed = 900f;
            shower.Gravity = new Vector2(0f, -520f);
            shower.MinLifetime = 2.2f;
            shower.MaxLifetime = 3.2f;
            celebration.top.Add(shower);
        }

        return celebration;
    }

    /// <summary>
    /// Fires the confetti a finish has earned: the cannons for a <paramref name="perfect"/> finish, the big
    /// celebration for a <paramref name="chapterEnd"/>, nothing for an ordinary finish or under reduced motion.
    /// </summary>
    public void Play(bool perfect, bool chapterEnd)
    {
        if ((!perfect && !chapterEnd) || CarFeel.MotionReduced)
        {
            return;
        }

        if (!chapterEnd)
        {
            Emit(left, PerfectPerColour);
            Emit(right, PerfectPerColour);
            return;
        }

        Emit(left, ChapterEndPerColour);
        Emit(right, ChapterEndPerColour);
        Emit(top, ShowerPerColour);
        AddDelayed(SecondVolleyDelay, () =>
        {
            Emit(left, SecondVolleyPerColour);
            Emit(right, SecondVolleyPerColour);
        });
    }

    private static void Emit(List<ParticleBurst> bursts, int perColour)
    {
        foreach (var burst in bursts)
        {
            burst.Emit(perColour);
        }
    }

    private static ParticleBurst Cannon(Node node, Brisvane.Engine.Rendering.Color colour, float direction, int seed)
    {
        var burst = node.AddComponent(Burst(colour, seed));
        burst.Direction = direction;
        burst.Spread = 34f;
        burst.MinSpeed = 1400f;
        burst.MaxSpeed = 2500f;
        burst.Gravity = new Vector2(0f, -1500f);
        burst.MinLifetime = 1.5f;
        burst.MaxLifetime = 2.3f;
        return burst;
    }

    private static ParticleBurst Burst(Brisvane.Engine.Rendering.Color colour, int seed) => new()
    {
        PictureName = ConfettiArt.Name,
        Color = colour,
        PlayOnEnable = false,
        Seed = seed,
        StartSize = 30f,
        EndSize = 22f,
        MaxSpin = 720f,
    };
}
