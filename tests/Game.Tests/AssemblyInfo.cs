// Each test builds its own runtime; the controller's single instance is per thread.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 8)]
