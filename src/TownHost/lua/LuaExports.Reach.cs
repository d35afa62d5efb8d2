// The engine packages whose types the scripts reach through the bridge's reflection fallback, besides the
// exported types and the engine's own. Everything else (the runtime library's file, process, reflection and
// network types among it) stays out of the scripts' reach.
using Tolva.Binding;

// Tweens, sequences, eases and the tween extension methods
[assembly: LuaReach(typeof(Ostrik.Tweening.Ease))]

// Recycling list, grid and staggered grid views and their items
[assembly: LuaReach(typeof(Ostrik.ListViews.ListArrangeType))]

// The behaviour-tree package: shared variables keep their values on generic bases the generator does not bind.
[assembly: LuaReach(typeof(Ostrik.BehaviorTrees.SharedVariable))]
