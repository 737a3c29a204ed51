// A playthrough in this process takes over the game's process-wide state: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
