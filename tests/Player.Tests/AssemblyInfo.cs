// The engine keeps process-wide state (time, scene, preferences), as a game engine does: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
