// Game state is static, as the game's own shared state is; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
