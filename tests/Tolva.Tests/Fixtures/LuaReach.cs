// The fixtures' host types are reached through the reflection fallback, like the engine's.
[assembly: Tolva.Binding.LuaReach(typeof(Tolva.Tests.Fixtures.Dog))]
