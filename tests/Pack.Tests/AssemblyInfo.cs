// The builder's safety tests use Unix file modes, FIFOs and mount namespaces.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

// The builder and the bundle tests each run the one engine runtime a process may hold.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
