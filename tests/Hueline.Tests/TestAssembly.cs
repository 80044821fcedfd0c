// Game code keeps per-type statics (singletons, the current runtime), so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
