// Each test runs the real game in its own X server; one at a time keeps the machine calm
// and the timings honest.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
