// The engine and app state of a test is its own frame loop's, but a few things are still the process's (the data folder
// held, see docs/architecture.md): with classes side by side, two tests opening data folders take each other's, so
// tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
