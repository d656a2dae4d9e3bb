// The scenes here run the game's start-up, whose global state is static: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
