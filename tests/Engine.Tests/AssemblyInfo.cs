// Game controllers publish themselves statically; tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// Scene data in these tests names the tests' own components.
[assembly: LittlePlanets.Engine.SceneComponents]
