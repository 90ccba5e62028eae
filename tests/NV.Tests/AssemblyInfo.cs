// The engine runtime and the shared Lua environment are one per process, so tests run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
