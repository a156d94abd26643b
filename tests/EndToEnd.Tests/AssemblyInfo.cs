// The window tests share one display and each starts the game; running them one at a time keeps timings sane.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
