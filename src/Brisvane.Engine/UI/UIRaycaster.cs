using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Rendering;

namespace Brisvane.Engine.UI;

/// <summary>
/// The UI raycast: which graphics lie under a screen point. A graphic is hit when it is a raycast
/// target, active and enabled, contains the point, and no enabled canvas group at or above it lets
/// raycasts through. Hits come topmost first: canvases from the highest sorting order down, within a
/// canvas the later drawn first.
/// </summary>
public static class UIRaycaster
{
    /// <summary>The graphics under <paramref name="screenPoint"/>, topmost first (a new list).</summary>
    public static List<Graphic> RaycastAll(Game game, Vector2 screenPoint)
    {
        var results = new List<Graphic>();
        RaycastAll(game, screenPoint, results);
        return results;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the graphics under the point, topmost first.</summary>
    public static void RaycastAll(Game game, Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        var state = State(game);
        state.Walk.Collect(game, includeWorld: false);
        var world = Camera.ViewFor(game).ScreenToWorld(screenPoint);
        state.Walk.Raycast(world, results);
    }

    /// <summary>The topmost graphic under the point, or null.</summary>
    public static Graphic? RaycastTop(Game game, Vector2 screenPoint)
    {
        var state = State(game);
        RaycastAll(game, screenPoint, state.Hits);
        var top = state.Hits.Count > 0 ? state.Hits[0] : null;
        state.Hits.Clear();
        return top;
    }

    /// <summary>
    /// True when some graphic under the point has a button on its own node or on any active node below
    /// it; false when nothing is hit or no hit has one.
    /// </summary>
    public static bool IsPointerOverButton(Game game, Vector2 screenPoint)
    {
        var state = State(game);
        RaycastAll(game, screenPoint, state.Hits);
        var found = false;
        for (var i = 0; i < state.Hits.Count && !found; i++)
        {
            found = state.Hits[i].Node.GetComponentInChildren<Button>() is not null;
        }

        state.Hits.Clear();
        return found;
    }

    private static RaycastState State(Game game)
    {
        var state = game.GetService<RaycastState>();
        if (state is null)
        {
            state = new RaycastState();
            game.SetService(state);
        }

        return state;
    }

    /// <summary>Per-game lists, kept so that repeated raycasts allocate nothing.</summary>
    private sealed class RaycastState
    {
        public SceneWalk Walk { get; } = new();

        public List<Graphic> Hits { get; } = new(16);
    }
}
