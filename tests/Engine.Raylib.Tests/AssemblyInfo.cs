// One window library per process, with one window and one platform layer: the tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
