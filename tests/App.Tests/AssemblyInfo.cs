// Each test here runs the whole game, whose global state is static: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
