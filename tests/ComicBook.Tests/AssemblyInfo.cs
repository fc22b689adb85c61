// Stored settings, resources, the log and the application identity are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
