// One case at a time: the monkey plays the game in this process through its process-wide singletons, and the
// kill and trace cases time their children's writes, which a machine busy with other cases would blur.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
