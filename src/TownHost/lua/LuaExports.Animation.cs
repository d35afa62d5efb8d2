// The engine's animation types the game's scripts reach through generated bindings (under CS by full name):
// actors play states by hash, read and set parameters and query state info. AnimatorOverrideController is not
// listed: the generator cannot yet bind a type with two indexers, so scripts reach it through the reflection fallback.
using Ostrik;
using Tolva.Binding;

[assembly: LuaExport(typeof(Animator))]
[assembly: LuaExport(typeof(AnimatorStateInfo))]
[assembly: LuaExport(typeof(AnimatorTransitionInfo))]
[assembly: LuaExport(typeof(AnimatorControllerParameter))]
[assembly: LuaExport(typeof(AnimatorControllerParameterType))]
[assembly: LuaExport(typeof(RuntimeAnimatorController))]
[assembly: LuaExport(typeof(AnimationClip))]
[assembly: LuaExport(typeof(AnimationEvent))]
