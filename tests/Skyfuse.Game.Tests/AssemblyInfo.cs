// Test classes run side by side: each test makes its own world, and what a world keeps (single instances,
// journals, log listeners) is the world's, so nothing is shared between them.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
