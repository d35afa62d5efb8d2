// The engine's state is static (one player at a time), so tests in this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The city tests' script actors stand in for the game's actor components.
[assembly: Tolva.Binding.LuaReach(typeof(TownHost.Tests.City.LuaActorStub))]
