using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>
/// Controls a whole subtree of the user interface: its <see cref="Alpha"/> multiplies the alpha of
/// every graphic below (groups multiply with each other), <see cref="Interactable"/> false makes the
/// buttons below ignore clicks, and <see cref="BlocksRaycasts"/> false makes everything below
/// invisible to the UI raycast. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Opacity of the subtree, clamped to 0..1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The combined alpha of the enabled groups above <paramref name="node"/>, the node's own included.</summary>
    public static float AlphaAt(Node node)
    {
        var a = 1f;
        for (var n = node; n is not null; n = n.Parent)
        {
            var group = n.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled)
            {
                a *= group.alpha;
            }
        }

        return a;
    }

    /// <summary>False when an enabled group at or above <paramref name="node"/> is not interactable.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var group = n.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled && !group.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>False when an enabled group at or above <paramref name="node"/> lets raycasts through.</summary>
    public static bool BlocksRaycastsAt(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var group = n.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled && !group.BlocksRaycasts)
            {
                return false;
            }
        }

        return true;
    }
}
