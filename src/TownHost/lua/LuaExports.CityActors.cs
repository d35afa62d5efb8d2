// The town's residents and the nodes of their trees, as the scripts reach them through generated bindings (under CS
// by full name): the resident, the agent helpers, the city and movement tasks, the utility tasks and decorators, and
// the package's shared variables those tasks take that the tree exports do not list, and the loaded scene the
// play joins to its own.
using AIs.BTs.Tasks;
using AIs.BTs.Tasks.Decorators;
using Brindor.Utils;
using Citys;
using Citys.BTs.Tasks;
using Ostrik;
using Ostrik.Addressables;
using Ostrik.BehaviorTrees;
using Tolva.Binding;

// Residents
[assembly: LuaExport(typeof(CityActor))]
[assembly: LuaExport(typeof(NavMeshUtil))]

// City and movement tasks
[assembly: LuaExport(typeof(GetCitySpot))]
[assembly: LuaExport(typeof(GetPosOfCitySpot))]
[assembly: LuaExport(typeof(RandomSpotInRadius))]
[assembly: LuaExport(typeof(SearchStrollSpot))]
[assembly: LuaExport(typeof(SeekCitySpot))]
[assembly: LuaExport(typeof(SetNavDest))]
[assembly: LuaExport(typeof(SeekTransform))]
[assembly: LuaExport(typeof(PathAgentTask))]
[assembly: LuaExport(typeof(PathAgentAction))]
[assembly: LuaExport(typeof(PathAgentConditional))]

// Utility tasks and decorators
[assembly: LuaExport(typeof(RotateTowards_v2))]
[assembly: LuaExport(typeof(SendOwnerEvent))]
[assembly: LuaExport(typeof(StoreSharedEntity))]
[assembly: LuaExport(typeof(StoreSharedString))]
[assembly: LuaExport(typeof(StopOwnerBTree))]
[assembly: LuaExport(typeof(Repeater_v2))]
[assembly: LuaExport(typeof(RepeatUntilSuccess))]

// Shared variables of the tasks' fields
[assembly: LuaExport(typeof(SharedBool))]
[assembly: LuaExport(typeof(SharedTransform))]
[assembly: LuaExport(typeof(SharedVector3))]

// What the play needs to bring the town's scene into its own: the loaded scene and its root objects
[assembly: LuaExport(typeof(SceneInstance))]
[assembly: LuaExport(typeof(Scene))]
