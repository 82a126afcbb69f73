using Brisvane.Engine.Scene;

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
