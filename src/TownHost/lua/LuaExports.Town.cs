// The town's model and its actors, as the scripts reach them through generated bindings (under CS by full name),
// kept apart from LuaExports.cs so that the town's list grows here.
using Actors;
using Brindor.Events;
using Brindor.Objects;
using Brindor.Objects.Behaviours;
using Brindor.Utils;
using Citys;
using Citys.Furnitures;
using Citys.Spots;
using Lua.CallWraps;
using Tolva.Binding;

// Logic actors and what serves them
[assembly: LuaExport(typeof(LogicActor))]
[assembly: LuaExport(typeof(BattleActor))]
[assembly: LuaExport(typeof(ISpeedControl))]
[assembly: LuaExport(typeof(SpeedControlBehaviour))]
[assembly: LuaExport(typeof(AnimatorEventListener))]
[assembly: LuaExport(typeof(AnimatorHashUtil))]
[assembly: LuaExport(typeof(PartColors))]

// One-argument events
[assembly: LuaExport(typeof(BoolEvent))]
[assembly: LuaExport(typeof(FloatEvent))]
[assembly: LuaExport(typeof(IntEvent))]
[assembly: LuaExport(typeof(AnimNotifyEvent))]

// The town: module, geometry and spots, furniture
[assembly: LuaExport(typeof(CityCore))]
[assembly: LuaExport(typeof(CityGeometry))]
[assembly: LuaExport(typeof(CitySpot))]
[assembly: LuaExport(typeof(CityCubeSpot))]
[assembly: LuaExport(typeof(CitySphereSpot))]
[assembly: LuaExport(typeof(CityMoatSpot))]
[assembly: LuaExport(typeof(FurnitureController))]
[assembly: LuaExport(typeof(Furniture))]
[assembly: LuaExport(typeof(CityCoreUtil))]
