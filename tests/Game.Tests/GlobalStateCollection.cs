namespace Bubbles.Tests;

/// <summary>
/// Tests that add sinks to the shared engine log or set process-wide stores join this collection; it runs on its
/// own, after the parallel ones, so no other test writes into their capture. Everything a host owns (see
/// Engine.Core.HostScope) needs no such care: each test's flow has its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Global state";
}
