// The engine's scene state is process-wide, as in a game engine: tests that drive it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
