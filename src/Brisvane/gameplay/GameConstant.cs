namespace Brisvane.Gameplay;

/// <summary>Class-wide values of the play controller and the screens.</summary>
public static class GameConstant
{
    /// <summary>Size of one cell before any level has been laid out.</summary>
    public const float DefaultCarWidth = 1.7f;

    /// <summary>
    /// Size of one cell of the level being played, in play-field units: the cell size of the play
    /// controller of the game of this flow (<see cref="GameManager.carWidth"/>), set per level.
    /// </summary>
    public static float CarWidth => GameManager.Instance?.carWidth ?? DefaultCarWidth;

    /// <summary>Units per second of settling, snapping and undo slides.</summary>
    public const float CarResetSpeed = 10f;

    /// <summary>Units per second of the red car's drive out of the lot.</summary>
    public const float CarEscapeSpeed = 20f;

    /// <summary>Seconds of a clamping slide to a drag limit.</summary>
    public const float CarClampDuration = 0.2f;

    /// <summary>Automatic hints per level start.</summary>
    public const int AutoTipCount = 3;

    /// <summary>Seconds without a move before an automatic hint.</summary>
    public const float hintBtnInterval = 7.0f;

    /// <summary>Coins a hint costs in the hint dialog.</summary>
    public const int HintPrice = 100;

    /// <summary>Coins of the reward box.</summary>
    public const int CoinCountFromVedio = 80;

    /// <summary>Stars that fill the reward box.</summary>
    public const int FinishBaseStars = 20;

    /// <summary>Rows of every board span this many units.</summary>
    public const float BoardSpan = 9.8f;

    /// <summary>Size of a cell for which the car pictures are drawn at scale 1.</summary>
    public const float PictureCellSize = 2.45f;

    public const string EventGameStart = "game_start";
    public const string EventGameFinish = "game_finish";
    public const string EventUndoUse = "undo_use";
    public const string EventTipsUse = "tips_use";
    public const string EventVideoButtonClick = "game_video_button_click";
    public const string EventConsumeCoin = "consume_coin";
    public const string EventPreviousLevelClick = "play_page_previous_level_click";
    public const string EventNextLevelClick = "play_page_next_level_click";

    /// <summary>Rewarded-video positions of the play screen; "mute" asks for readiness without reporting it.</summary>
    public const string AdHint = "hint";
    public const string AdSkip = "skip";
    public const string AdBomb = "bomb_prop";
    public const string AdMute = "mute";

    /// <summary>Product type of a hint bought with coins.</summary>
    public const string ProductHint = "hint";

    public const string ResultSuccess = "success";
    public const string ResultRestart = "restart";
    public const string ResultInterrupt = "interrupt";
    public const string ResultSkip = "skip";

    public const string SoundClick = "Click";
    public const string SoundMove = "Move";
    public const string SoundVictory = "Victory";
    public const string SoundPerfect = "Perfect";
}
