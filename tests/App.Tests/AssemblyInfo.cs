using Xunit;

// The app keeps static state (shared scene flags, services, the settings store) and only one
// runtime may exist at a time, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
