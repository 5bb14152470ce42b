// The game's singletons and static events are process-wide by design, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
