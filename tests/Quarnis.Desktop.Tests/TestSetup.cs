// Each test starts a window and a display server; one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
