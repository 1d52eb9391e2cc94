// Game controllers publish themselves statically; tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
