using System.Numerics;
using Brisvane.Engine.Scene;

namespace Brisvane.UI.Framework;

/// <summary>Raises a bottom bar by 100 units at creation on screens taller than 1.78 : 1.</summary>
public sealed class IosScreenBottom : Component
{
    /// <summary>How far the bar moves up on a tall screen.</summary>
    public const float Raise = 100f;

    /// <summary>True when height / width is strictly greater than 1.78.</summary>
    public bool checkIfIosNotchScreen()
    {
        var game = Game;
        return (float)game.ScreenHeight / game.ScreenWidth > 1.78f;
    }

    protected override void Awake()
    {
        if (checkIfIosNotchScreen())
        {
            Node.LocalPosition += new Vector3(0f, Raise, 0f);
        }
    }
}
