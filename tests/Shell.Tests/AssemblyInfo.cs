// The engine keeps process-wide state (clock, scenes, settings), as game engines do; tests share it, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
