// Each test runs player processes against one server and measures moments in their runs; overlapping would blur them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
