// Game components keep level-wide state in static fields (the hub, singletons), so test classes
// that build scenes must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
