// The engine is a set of statics, as an engine's runtime is: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
