namespace Brisvane.Tests;

/// <summary>
/// Tests that build a game share class-wide state (the preferences store of the model, singletons, the
/// canvas fit, the sound facade), so they run one at a time in this collection.
/// </summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
