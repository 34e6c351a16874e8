namespace Vorbix.Game.Tests;

/// <summary>Tests that touch the game's static state run one at a time and reset it.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection;
