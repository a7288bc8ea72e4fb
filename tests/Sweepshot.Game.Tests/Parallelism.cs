// One game at a time: every host boots the game's process-wide singletons (the controller, the tuning, the
// integration object, the stats), so two tests at once would play in each other's game.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
