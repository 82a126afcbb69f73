using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;

namespace Brisvane.UI.Framework;

/// <summary>
/// The start-up scene's progress bar. Creeps up to 0.25 in small random steps, then loads the scene
/// "main" in the background with its activation held back, follows the load's progress, shows 1 for
/// <see cref="FullHoldSeconds"/> and lets the load activate; the engine then switches to "main". One step per frame.
/// </summary>
public sealed class Loading : Component
{
    /// <summary>The scene the bar leads into.</summary>
    public const string TargetScene = "main";

    /// <summary>The bar's value before the load starts.</summary>
    public const float PreloadShare = 0.25f;

    public const float MinStep = 0.005f;
    public const float MaxStep = 0.007f;

    /// <summary>Seconds of real time the full bar stays before "main" may come.</summary>
    public const float FullHoldSeconds = 0.25f;

    private double? fullSince;

    // Without a bar the routine still counts its own value, so the load goes ahead all the same.
    private float shownWithoutSlider;

    /// <summary>The progress bar, range 0 to 1 (scene).</summary>
    public Slider? slider { get; set; }

    /// <summary>The background load of "main"; null until the bar has reached 0.25.</summary>
    public SceneLoadOperation? LoadOperation { get; private set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator<object?> Run()
    {
        SetBar(0f);
        while (Bar < PreloadShare)
        {
            var step = GameRandom.Range(MinStep, MaxStep);
            SetBar(Math.Min(Bar + step, PreloadShare));
            foreach (var wait in OneFrame())
            {
                yield return wait;
            }
        }

        SetBar(PreloadShare);
        var load = Game.Scenes.LoadSceneAsync(TargetScene);
        load.AllowSceneActivation = false;
        LoadOperation = load;
        while (!load.IsDone)
        {
            var progress = load.Progress;
            SetBar(PreloadShare + Math.Min(Math.Max(progress, 0f), 1f - PreloadShare));
            if (progress >= 0.9f)
            {
                // A quick load would leave the bar full for a single frame: it stays full a moment, so
                // the player sees it end before "main" comes.
                SetBar(1f);
                fullSince ??= Game.Time.RealtimeSinceStartup;
                if (Game.Time.RealtimeSinceStartup - fullSince >= FullHoldSeconds)
                {
                    load.AllowSceneActivation = true;
                }
            }

            foreach (var wait in OneFrame())
            {
                yield return wait;
            }
        }
    }

    /// <summary>Waits until the next frame has begun.</summary>
    /// <remarks>
    /// A routine started in a first-frame callback is resumed again in that same frame by the engine's
    /// routine pass; waiting for the frame count to move keeps the bar to one step per frame.
    /// </remarks>
    private IEnumerable<object?> OneFrame()
    {
        var frame = Game.Time.FrameCount;
        do
        {
            yield return null;
        }
        while (Game.Time.FrameCount == frame);
    }

    private float Bar => slider?.Value ?? shownWithoutSlider;

    private void SetBar(float value)
    {
        shownWithoutSlider = value;
        if (slider is not null)
        {
            slider.Value = value;
        }
    }
}
