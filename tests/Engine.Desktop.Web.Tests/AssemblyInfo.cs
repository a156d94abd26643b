// The engine keeps one current runtime in a static; tests that make hosts must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
