// The game's data assets and saved-value callbacks are static, as in the game; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
