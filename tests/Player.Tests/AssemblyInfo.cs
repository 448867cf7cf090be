// The engine keeps process-wide state (time, scene, preferences), as a game engine does: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// TEST_SHUFFLE_SEED=N shuffles the order of the test classes and of their tests (TestPeers.ShuffledOrder).
[assembly: TestCollectionOrderer("TestPeers.ShuffledOrder", "TestPeers")]
[assembly: TestCaseOrderer("TestPeers.ShuffledOrder", "TestPeers")]
