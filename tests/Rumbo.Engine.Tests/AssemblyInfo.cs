// The engine host, the injection registry and the singletons are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
