// Game code reaches the running world through static accessors, so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
