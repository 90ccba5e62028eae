// The builder and the bundle tests each run the one engine runtime a process may hold.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
