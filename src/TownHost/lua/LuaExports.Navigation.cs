// The navigation types the game's scripts reach: the mesh queries, the agents and what they answer.
using Ostrik.AI;
using Tolva.Binding;

[assembly: LuaExport(typeof(NavMesh))]
[assembly: LuaExport(typeof(NavMeshAgent))]
[assembly: LuaExport(typeof(NavMeshHit))]
[assembly: LuaExport(typeof(NavMeshPath))]
[assembly: LuaExport(typeof(NavMeshPathStatus))]
[assembly: LuaExport(typeof(ObstacleAvoidanceType))]
