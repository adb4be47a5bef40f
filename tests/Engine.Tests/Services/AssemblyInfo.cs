using Xunit;

// The engine keeps static state (the log's sinks, the settings store), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
