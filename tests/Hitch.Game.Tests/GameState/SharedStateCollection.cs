namespace Hitch.Game.Tests.GameState;

/// <summary>
/// Tests that read or write the one shared game state of the process: they run one at a time, never beside each
/// other, and each starts from a fresh state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStateCollection
{
    public const string Name = "Shared game state";
}
