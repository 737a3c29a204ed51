// Game state flags and Instance fields are process-wide, as the game expects: run one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
