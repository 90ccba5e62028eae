// One engine runtime runs at a time, so the tests of this assembly run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
