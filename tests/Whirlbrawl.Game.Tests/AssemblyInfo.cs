// Test classes run side by side: each test's world is its thread's own, and so are the
// managers' Instance and the run's caches.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
