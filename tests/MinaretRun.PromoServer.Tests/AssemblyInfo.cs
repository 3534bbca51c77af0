// The game's behaviours keep run-wide statics (the overlay, the shared app list), so checks run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
