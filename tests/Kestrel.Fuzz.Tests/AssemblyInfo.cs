// The targets share the engine's and the settings' process-wide state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
