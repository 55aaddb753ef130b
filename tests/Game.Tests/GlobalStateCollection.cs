namespace Bubbles.Tests;

/// <summary>
/// Tests that read the engine log's sinks or set process-wide stores join this collection; it runs on its own,
/// after the parallel ones, so no other test writes into their capture.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Global state";
}
