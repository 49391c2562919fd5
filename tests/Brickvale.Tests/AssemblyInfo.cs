// The game keeps its live observer, driven vehicle and singletons in static fields, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
