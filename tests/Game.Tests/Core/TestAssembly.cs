// The game's scripts keep app-wide statics (single instances, flags); tests that create games run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
