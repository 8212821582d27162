// The engine, the log and the app's single-instance components are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
