// The engine keeps process-wide registries (log sinks, the game's singletons); tests share them,
// so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
