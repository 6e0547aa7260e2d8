// Collections (one per test class) run side by side: engines, logs and facades belong to each test's own flow.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
