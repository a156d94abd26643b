// The engine keeps one current runtime and the game keeps run-wide singletons in statics; tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
