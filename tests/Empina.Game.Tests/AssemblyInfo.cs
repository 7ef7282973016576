using Xunit;

// Every test class runs its own worlds on its own thread, so classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
