// Grid settings, item ids and the random source are process-wide: tests that touch them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
