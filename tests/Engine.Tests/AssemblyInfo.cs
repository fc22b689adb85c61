// The engine keeps per-process state (the running frame loop, the screen, the stored settings),
// so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
