// Every test here runs a whole engine, and the running engine is process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
