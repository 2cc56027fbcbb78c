// The engine is a set of statics: tests that run it in-process go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
