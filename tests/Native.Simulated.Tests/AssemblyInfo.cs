// The engine layer and the client keep process-wide state (the running world, singletons, the logger),
// so the tests of one assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
