// Each test drives the sound device in a child process; one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
