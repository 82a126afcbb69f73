namespace Brisvane.Gameplay;

/// <summary>
/// Drawing orders of the world pictures, lowest first: background, board, exit markers, cars, bollards and
/// the cars' hint arrows, the hint mask, then the hinted car raised above the mask with its square and arrow.
/// </summary>
public static class DrawOrder
{
    /// <summary>The screen background, below everything.</summary>
    public const int Background = -1000;

    /// <summary>The board, below everything on the play field.</summary>
    public const int Board = -20;

    /// <summary>The exit markers: over the board's kerb, under the cars.</summary>
    public const int Exit = -10;

    /// <summary>The fading copies the red car leaves behind as it drives out.</summary>
    public const int Trail = -3;

    /// <summary>The shadow of a car lifted by the pointer, under every car.</summary>
    public const int CarShadow = -2;

    /// <summary>The hint's highlight square at its normal order.</summary>
    public const int HintSquare = -1;

    /// <summary>A car at rest.</summary>
    public const int Car = 0;

    /// <summary>A bollard on a wall cell, level with the cars at rest.</summary>
    public const int Bollard = Car;

    /// <summary>A car's hint arrow at its normal order.</summary>
    public const int HintArrow = 10;

    /// <summary>The hint mask: above cars and arrows at their normal orders, below the raised ones.</summary>
    public const int HintMask = 50;

    /// <summary>The highlight square raised above the hint mask.</summary>
    public const int HintSquareRaised = 69;

    /// <summary>The hinted car raised above the hint mask.</summary>
    public const int CarRaised = 70;

    /// <summary>The hinted car's arrow raised above the car.</summary>
    public const int HintArrowRaised = 80;

    /// <summary>Sorting order of the canvas of the play screens, among the canvases.</summary>
    public const int PlayCanvas = 10;

    /// <summary>A car's colour-blind roof mark draws this far above the car's own order, whatever that is.</summary>
    public const int CarMarkAboveCar = 1;

    /// <summary>Sorting order of the confetti's canvas: above the play screens, so it falls over the finish panel.</summary>
    public const int CelebrationCanvas = 30;
}
