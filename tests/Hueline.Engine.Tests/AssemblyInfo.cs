// Game state lives with each host's runtime and flows with the test's execution context, so test
// classes run side by side; the cases of one class run one after another.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 0)]
