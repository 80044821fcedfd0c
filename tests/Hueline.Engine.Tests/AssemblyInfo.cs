// Hosts share the process-wide log capture and the current-runtime fallback: run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
