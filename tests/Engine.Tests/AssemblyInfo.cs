// One engine runtime runs per process at a time, so the engine's tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
