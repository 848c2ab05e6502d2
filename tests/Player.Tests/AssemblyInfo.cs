// The tests run player processes and time moments in their runs; overlapping would blur them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
