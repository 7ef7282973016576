using Xunit;

// One virtual display at a time: parallel `xvfb-run -a` calls can pick the same free display number
// and one of them then fails to open it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
