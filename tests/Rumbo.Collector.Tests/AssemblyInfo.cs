// The game's analytics façade and engine host are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
