using Brisvane.Engine.Scene;
using Brisvane.State;

namespace Brisvane.UI.Framework;

/// <summary>
/// The base of every full screen. A screen is shown and hidden only by activating and deactivating its
/// scene object; there is no stack and no history.
/// </summary>
public class PageBase : Component
{
    /// <summary>Activates the screen's scene object.</summary>
    public virtual void Show() => Node.SetActive(true);

    /// <summary>Deactivates the screen's scene object.</summary>
    public void Hide() => Node.SetActive(false);
}

/// <summary>
/// A screen that exists once per game, reached through <see cref="Instance"/>. Screens are built hidden, so
/// they are never created before their first showing: the builder calls <see cref="TakeInstance"/>.
/// Unlike a <see cref="SceneSingleton{T}"/> a screen belongs to its scene and is never made on demand.
/// </summary>
/// <typeparam name="T">The screen type.</typeparam>
public abstract class PageBase<T> : PageBase
    where T : PageBase<T>
{
    /// <summary>The screen of the game of this flow, or null.</summary>
    public static T? Instance => SceneInstances.Find<T>();

    /// <summary>Makes <paramref name="page"/> the screen of the game being set up in this flow.</summary>
    protected static void TakeInstance(T page) => SceneInstances.Current?.Set(page);

    protected override void OnDestroy()
    {
        if (Node.Game is { } game)
        {
            SceneInstances.Of(game).Release((T)this);
        }
        else
        {
            SceneInstances.Current?.Release((T)this);
        }
    }
}
