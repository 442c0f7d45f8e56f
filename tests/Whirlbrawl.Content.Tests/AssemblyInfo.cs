// Managers publish themselves in static Instance fields; tests of one run at a time keep
// every test in a world of its own.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
