// Every test drives real windows on one shared virtual screen, and the session test finds its window by title:
// two classes running at once would press keys in, or close, each other's windows.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
