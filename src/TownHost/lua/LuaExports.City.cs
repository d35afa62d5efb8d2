// The town's behaviour-tree types the scripts reach through generated bindings (under CS by full name), kept
// apart from LuaExports.cs so that the city's list grows here.
using AIs.BTs;
using AIs.BTs.Tasks;
using Lua.CallWraps;
using Ostrik.BehaviorTrees;
using Tolva.Binding;

// Tree runtime
[assembly: LuaExport(typeof(BTreeCore))]
[assembly: LuaExport(typeof(BTreeController))]
[assembly: LuaExport(typeof(BTreeState))]
[assembly: LuaExport(typeof(SharedSystemObject))]

// Script-bodied tasks
[assembly: LuaExport(typeof(LuaActionTask))]
[assembly: LuaExport(typeof(LuaConditionalTask))]
[assembly: LuaExport(typeof(TaskUtil))]
[assembly: LuaExport(typeof(ILuaGetter))]

// Tree events to Lua
[assembly: LuaExport(typeof(BTreeCallUtil))]

// The behaviour-tree package, as the scripts use it
[assembly: LuaExport(typeof(BehaviorTree))]
[assembly: LuaExport(typeof(ExternalBehaviorTree))]
[assembly: LuaExport(typeof(TreeTask))]
[assembly: LuaExport(typeof(TaskStatus))]
[assembly: LuaExport(typeof(SharedVariable))]
[assembly: LuaExport(typeof(SharedInt))]
[assembly: LuaExport(typeof(SharedFloat))]
[assembly: LuaExport(typeof(SharedScenoid))]
[assembly: LuaExport(typeof(SharedObject))]
[assembly: LuaExport(typeof(SharedString))]
