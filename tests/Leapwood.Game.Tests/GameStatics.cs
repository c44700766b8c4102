namespace Leapwood.Game.Tests;

/// <summary>Behaviours keep static instances (the audio manager, the timer...); tests that touch them run one at a time.</summary>
[CollectionDefinition("game statics", DisableParallelization = true)]
public sealed class GameStaticsCollection { }
