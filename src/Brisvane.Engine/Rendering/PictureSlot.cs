using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;

namespace Brisvane.Engine.Rendering;

/// <summary>
/// A picture chosen either directly or by name; a name is looked up in the game's
/// <see cref="PictureLibrary"/> service when first needed, and a missing one is logged once.
/// </summary>
internal struct PictureSlot
{
    private Picture? picture;
    private string? name;
    private bool missingLogged;

    public readonly string? Name => name;

    public void Set(Picture? value)
    {
        picture = value;
        name = value?.Name;
        missingLogged = false;
    }

    public void SetName(string? value)
    {
        if (value == name)
        {
            return;
        }

        name = value;
        picture = null;
        missingLogged = false;
    }

    /// <summary>The picture, resolving a name through the picture library of the owner's game.</summary>
    public Picture? Resolve(Component owner)
    {
        if (picture is not null || name is null)
        {
            return picture;
        }

        var game = owner.Node?.Game;
        picture = game?.GetService<PictureLibrary>()?.Get(name);
        if (picture is null && game is not null && !missingLogged)
        {
            missingLogged = true;
            Log.Error($"picture '{name}' not found for {owner.GetType().Name} on '{owner.Node?.Path}'");
        }

        return picture;
    }
}
