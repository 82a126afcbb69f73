using Brisvane.Art;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Model;

namespace Brisvane.Gameplay;

/// <summary>
/// Keeps the board in step with the colour-blind setting (<see cref="ApplicationModel.colourBlind"/>):
/// while it is on every car shows its roof mark (<see cref="CarFeel.ShowMark"/>) and the exit markers
/// are drawn in high contrast. The setting is read at the end of every frame, after everything that
/// may have changed it or the cars' drawing orders, so a switch takes effect on the live board before
/// the next picture is drawn. Sits on the play field beside the play controller.
/// </summary>
public sealed class ColourBlindHelp : Component
{
    private Action? sync;

    /// <summary>True while the help is on, as last applied.</summary>
    public bool IsOn { get; private set; }

    /// <summary>Applies the setting to the cars and exit markers of <paramref name="manager"/> now.</summary>
    public void Apply(GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        IsOn = ApplicationModel.HasStore && ApplicationModel.colourBlind;
        foreach (var car in manager.allBlocks)
        {
            car.feel.ShowMark(IsOn);
        }

        Exit(manager.escape_right, ExitArt.SideName, ExitArt.SideContrastName);
        Exit(manager.escape_left, ExitArt.SideName, ExitArt.SideContrastName);
        Exit(manager.escape_up, ExitArt.EndName, ExitArt.EndContrastName);
        Exit(manager.escape_down, ExitArt.EndName, ExitArt.EndContrastName);
    }

    protected override void OnEnable()
    {
        sync ??= () =>
        {
            if (Node.GetComponent<GameManager>() is { } manager)
            {
                Apply(manager);
            }
        };
        Game.EndOfFrame += sync;
    }

    protected override void OnDisable()
    {
        if (sync is not null && Node.Game is { } game)
        {
            game.EndOfFrame -= sync;
        }
    }

    private void Exit(Node? marker, string plain, string contrast)
    {
        if (marker?.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.PictureName = IsOn ? contrast : plain;
        }
    }
}
