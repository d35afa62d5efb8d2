// The engine's state is static (one player at a time), so tests in this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
