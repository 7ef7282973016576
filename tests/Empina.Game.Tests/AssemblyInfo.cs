using Xunit;

// The game's global data are static fields: tests that touch them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
