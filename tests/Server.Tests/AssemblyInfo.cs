// Each test starts its own server on a free port; running them side by side is safe.
[assembly: CollectionBehavior(MaxParallelThreads = 8)]
