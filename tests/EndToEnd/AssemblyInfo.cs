// The tests share one virtual display and the headless layout runs one engine runtime at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
