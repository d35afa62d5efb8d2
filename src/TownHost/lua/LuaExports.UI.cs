// The UI framework, the presentation helpers and the script bridges the game's scripts reach through generated
// bindings (under CS by full name), and the spawn-pool package they reach through the reflection fallback.
using Actors;
using Audios;
using Brindor.Utils;
using Lua.CallWraps;
using Tolva.Binding;
using UIs;
using UIs.Layouts;
using UIs.Masks;
using UIs.Renders;
using UIs.Widgets.Effects;

// Scene utilities
[assembly: LuaExport(typeof(CameraUtil))]
[assembly: LuaExport(typeof(RenderTextureUtil))]
[assembly: LuaExport(typeof(UIUtil))]
[assembly: LuaExport(typeof(SpawnPoolUtil))]

// UI system, manifest and layout
[assembly: LuaExport(typeof(UISystemController))]
[assembly: LuaExport(typeof(Manifest))]
[assembly: LuaExport(typeof(Manifest.Item))]
[assembly: LuaExport(typeof(Manifest.CanvasItem))]
[assembly: LuaExport(typeof(Manifest.UIRenderDepthItem))]
[assembly: LuaExport(typeof(UIRenderDepth))]
[assembly: LuaExport(typeof(EventTransmitter))]
[assembly: LuaExport(typeof(UI_SafeArea))]
[assembly: LuaExport(typeof(UIScreenEdgeTop))]
[assembly: LuaExport(typeof(UIResolutionAdapter))]

// Masks and scene renders
[assembly: LuaExport(typeof(UIMaskController))]
[assembly: LuaExport(typeof(UIMaskBlock))]
[assembly: LuaExport(typeof(SceneRenderBehaviour))]
[assembly: LuaExport(typeof(RenderTargetManager))]

// Presentation helpers (the actors they follow are exported with the town)
[assembly: LuaExport(typeof(TransformFollower))]
[assembly: LuaExport(typeof(TransformUIFollower))]
[assembly: LuaExport(typeof(RextXFUIFollower))]
[assembly: LuaExport(typeof(TweenStateController))]
[assembly: LuaExport(typeof(BlockBehaviour))]
[assembly: LuaExport(typeof(TileBehaviour))]
[assembly: LuaExport(typeof(EquipCtrl))]
[assembly: LuaExport(typeof(AudioCore))]

// Fly effect
[assembly: LuaExport(typeof(ExplodeThenFly))]

// Script bridges
[assembly: LuaExport(typeof(ActionCallUtil))]
[assembly: LuaExport(typeof(TweenCallUtil))]
[assembly: LuaExport(typeof(ScrollListUtil))]
[assembly: LuaExport(typeof(Lua.CallWraps.Tweens.CallbackFlag))]

// Spawn pools
[assembly: LuaReach(typeof(Ostrik.SpawnPools.SpawnPool))]
