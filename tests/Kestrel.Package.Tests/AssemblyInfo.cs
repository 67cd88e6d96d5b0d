// Each test starts web servers and the game as processes of their own: one at a time keeps them apart.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
