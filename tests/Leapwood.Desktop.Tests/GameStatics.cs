namespace Leapwood.Desktop.Tests;

/// <summary>
/// A run of the game sets the behaviours' static instances (the audio manager, the timer, the pool...);
/// two runs at once in this process would trade them, so the tests that start a run take turns.
/// </summary>
[CollectionDefinition("game runs", DisableParallelization = true)]
public sealed class GameRunsCollection { }
