// The engine keeps one current runtime and the game keeps run-wide singletons in statics; tests must not overlap.
// The checkout tests live in their own assembly, so they run beside the game tests in another process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
