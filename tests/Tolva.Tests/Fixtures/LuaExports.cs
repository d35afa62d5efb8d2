// The one fixture with a generated binding; the others go through the reflection fallback.
[assembly: Tolva.Binding.LuaExport(typeof(Tolva.Tests.Fixtures.Gauge))]
