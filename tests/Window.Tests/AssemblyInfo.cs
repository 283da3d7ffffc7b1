// Each test runs the real game in its own X server and waits only on what the game reports,
// so test classes may run side by side; three at a time keep a whole run short without
// crowding a machine that is busy already.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass, MaxParallelThreads = 3)]
