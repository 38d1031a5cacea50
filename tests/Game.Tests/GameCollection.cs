namespace Game.Tests;

/// <summary>
/// Game code keeps class-wide single instances and state; tests that touch them run one after another.
/// </summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}
