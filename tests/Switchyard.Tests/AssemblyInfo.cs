// The game keeps its single instances (controller, progress, audio) in static fields, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
