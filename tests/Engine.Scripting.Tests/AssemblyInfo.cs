// One engine runtime runs per process at a time, and type lookup by name is process-wide, so these run one after
// another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
