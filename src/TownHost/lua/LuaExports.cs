// The host types the game's scripts reach through generated bindings (under CS by full name).
// One line per type; the source generator of src/Tolva.Generators reads this list. Of the types not
// listed, the engine's and those of LuaExports.Reach.cs are reachable through the reflection fallback.
using System.Collections.Generic;
using Brindor.Objects;
using Brindor.Utils;
using Controllers.GameEvents;
using Controllers.GameStates;
using Ostrik;
using Ostrik.ListViews;
using Thirds.Morvane;
using Tolva.Binding;
using UIs;
using UIs.Widgets;
using UIs.Widgets.Buttons;

// Module lifecycle and registry
[assembly: LuaExport(typeof(GameGlobal))]

// Logging
[assembly: LuaExport(typeof(LoggerUtil))]

// Scene utilities
[assembly: LuaExport(typeof(ComponentUtil))]
[assembly: LuaExport(typeof(EntityUtil))]
[assembly: LuaExport(typeof(MathUtil))]
[assembly: LuaExport(typeof(ObjectUtil))]
[assembly: LuaExport(typeof(PathUtil))]
[assembly: LuaExport(typeof(TransformUtil))]

// Script-facing asset loading and local persistence
[assembly: LuaExport(typeof(Brindor.AASAssets.AASLua))]
[assembly: LuaExport(typeof(Brindor.AASAssets.LoaderDataLua))]
[assembly: LuaExport(typeof(AssetModules.AssetLoads.AssetLoadUtil))]
[assembly: LuaExport(typeof(AssetModules.LocalPersists.LocalPersistUtil))]

// Game events
[assembly: LuaExport(typeof(GameEventSystem))]

// Game flow: the state machine and the boot screen (UIGeneric.welcomeUI)
[assembly: LuaExport(typeof(GameStateMachine))]
[assembly: LuaExport(typeof(StateStatus))]
[assembly: LuaExport(typeof(WelcomeBehaviour))]

// Asset build settings the play screen shows
[assembly: LuaExport(typeof(AASProjConfig))]

// Publisher SDK facade and analytics
[assembly: LuaExport(typeof(MorvaneSdkUtils))]
[assembly: LuaExport(typeof(BIReportUtil))]
[assembly: LuaExport(typeof(AntiInfo))]
[assembly: LuaExport(typeof(AntiaddictionInfo))]
[assembly: LuaExport(typeof(SDKModule))]
[assembly: LuaExport(typeof(ScreenType))]
[assembly: LuaExport(typeof(Vek.VekResult))]
[assembly: LuaExport(typeof(Vek.VekAntiAddictionResult))]
[assembly: LuaExport(typeof(Vek.VekUser))]
[assembly: LuaExport(typeof(Vek.VekDate))]

// Generic dialogs and buttons
[assembly: LuaExport(typeof(UIGeneric))]
[assembly: LuaExport(typeof(CustomButton))]
[assembly: LuaExport(typeof(CDButton))]

// Recycling list views, as the list-view bridge binds them
[assembly: LuaExport(typeof(LoopViewBase))]
[assembly: LuaExport(typeof(LoopListView))]
[assembly: LuaExport(typeof(LoopGridView))]
[assembly: LuaExport(typeof(LoopStaggeredGridView))]
[assembly: LuaExport(typeof(LoopListItem))]
[assembly: LuaExport(typeof(LoopViewInitParam))]
[assembly: LuaExport(typeof(GridViewSettingParam))]
[assembly: LuaExport(typeof(StaggeredGridLayoutParam))]
[assembly: LuaExport(typeof(ListArrangeType))]

// Engine core
[assembly: LuaExport(typeof(OstrikObject))]
[assembly: LuaExport(typeof(Scenoid))]
[assembly: LuaExport(typeof(Component))]
[assembly: LuaExport(typeof(Behaviour))]
[assembly: LuaExport(typeof(Transform))]
[assembly: LuaExport(typeof(RectTransform))]
[assembly: LuaExport(typeof(Vector2))]
[assembly: LuaExport(typeof(Vector3))]
[assembly: LuaExport(typeof(Vector4))]
[assembly: LuaExport(typeof(Quaternion))]
[assembly: LuaExport(typeof(Color))]
[assembly: LuaExport(typeof(Rect))]
[assembly: LuaExport(typeof(Bounds))]
[assembly: LuaExport(typeof(Ray))]
[assembly: LuaExport(typeof(Plane))]
[assembly: LuaExport(typeof(LayerMask))]
[assembly: LuaExport(typeof(Mathf))]
[assembly: LuaExport(typeof(Random))]
[assembly: LuaExport(typeof(Time))]
[assembly: LuaExport(typeof(Debug))]
[assembly: LuaExport(typeof(Application))]
[assembly: LuaExport(typeof(Screen))]
[assembly: LuaExport(typeof(PlayerPrefs))]
[assembly: LuaExport(typeof(Input))]
[assembly: LuaExport(typeof(Touch))]
[assembly: LuaExport(typeof(SceneManager))]
[assembly: LuaExport(typeof(Resources))]
[assembly: LuaExport(typeof(TextAsset))]
[assembly: LuaExport(typeof(Primitives))]
[assembly: LuaExport(typeof(PrimitiveType))]
[assembly: LuaExport(typeof(MeshRenderer))]
[assembly: LuaExport(typeof(Material))]
[assembly: LuaExport(typeof(Ostrik.UI.Text))]

// Runtime-library instances the scripts use
[assembly: LuaExport(typeof(Dictionary<string, object>))]
[assembly: LuaExport(typeof(Dictionary<string, Scenoid>))]
[assembly: LuaExport(typeof(List<int>))]
[assembly: LuaExport(typeof(List<string>))]
