// The game state is process-wide static data, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
