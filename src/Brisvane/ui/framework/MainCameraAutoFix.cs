using System.Globalization;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Rendering;
using Brisvane.Engine.Scene;
using Brisvane.Engine.UI;

namespace Brisvane.UI.Framework;

/// <summary>
/// At creation, widens the main camera's view on screens of 1.7 : 1 and taller, so the 16 : 9 design keeps
/// its width: the orthographic size is multiplied by ratio / (16 / 9).
/// </summary>
public sealed class MainCameraAutoFix : Component
{
    /// <summary>Height over width of the design (1920 / 1080).</summary>
    public const float DesignRatio = (float)DesignSize.Height / DesignSize.Width;

    /// <summary>The ratio from which the camera is corrected.</summary>
    public const float MinRatio = 1.7f;

    protected override void Awake()
    {
        var game = Game;
        var ratio = (float)game.ScreenHeight / game.ScreenWidth;
        Log.Debug("device HW Ratio" + ratio.ToString(CultureInfo.InvariantCulture));
        if (ratio < MinRatio)
        {
            return;
        }

        // The main camera may sit on this very node and not be enabled yet, so look here first.
        var camera = Node.GetComponent<Camera>() ?? game.MainCamera;
        if (camera is not null)
        {
            camera.OrthographicSize = camera.OrthographicSize * ratio / DesignRatio;
        }
    }
}
