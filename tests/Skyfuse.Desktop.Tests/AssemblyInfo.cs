// Test classes run side by side, except the runs of the host in this process: they read the content folder
// from the environment and write to the process's log, so they share the collection "host" and go one by one.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
