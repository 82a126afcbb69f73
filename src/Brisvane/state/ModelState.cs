using Brisvane.Engine.Platform;
using Brisvane.Model;

namespace Brisvane.State;

/// <summary>
/// What <see cref="ApplicationModel"/> holds between calls: the preferences store, the level catalogue
/// with the current level, the chapter tables and the coin listeners. One per game (a service of it);
/// code that runs without a game (the model's own tests, the authoring tools) gets one per flow.
/// </summary>
public sealed class ModelState
{
    private static readonly AsyncLocal<ModelState?> WithoutGame = new();

    /// <summary>The state of the game of this flow; without a game, this flow's own.</summary>
    public static ModelState Current =>
        GameContext.CurrentOrNull is { } game
            ? GameContext.StateOf(game, static () => new ModelState())
            : WithoutGame.Value ??= new ModelState();

    /// <summary>The attached preferences store, or null.</summary>
    public Preferences? Store { get; set; }

    /// <summary>The version check has run on <see cref="Store"/>.</summary>
    public bool VersionChecked { get; set; }

    /// <summary>Where the level-data document's text comes from; null text means missing.</summary>
    public Func<string?> DocumentSource { get; set; } = ApplicationModel.LoadPackagedDocument;

    /// <summary>All groups in document order, each with its levels in play order.</summary>
    public OrderedDictionary<string, List<LevelDesp>> Groups { get; } = new(StringComparer.Ordinal);

    /// <summary>The group names in document order.</summary>
    public List<string> GroupNames { get; } = [];

    /// <summary>The level being played or about to be played.</summary>
    public LevelDesp? CurrentLevel { get; set; }

    /// <summary>The catalogue has been loaded (or is loading).</summary>
    public bool CatalogueLoaded { get; set; }

    /// <summary>Coins and hints of each chapter's reward, by chapter name.</summary>
    public Dictionary<string, List<int>> Rewards { get; } = new(StringComparer.Ordinal);

    /// <summary>Group indexes of the chapters completed.</summary>
    public List<int> CompletedGroups { get; } = [];

    /// <summary>Coins already in the wallet that are still flying to the counter (<see cref="Brisvane.Model.ApplicationModel.CoinsInFlight"/>).</summary>
    public int CoinsInFlight { get; set; }

    /// <summary>Listeners of the coin count (<see cref="MessageCenter.OnDiamondCntChange"/>).</summary>
    public MessageCenter.DiamondCntChange? CoinListeners { get; set; }
}
