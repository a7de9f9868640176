// The engine keeps process-wide state; builds and loads run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
