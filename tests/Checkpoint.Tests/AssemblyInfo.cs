// Game components keep class-wide registration slots; tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
