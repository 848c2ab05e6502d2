// The update service and the engine's log are class-wide, so tests that use them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
