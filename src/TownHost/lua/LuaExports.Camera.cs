// The camera and input types the game's scripts reach through generated bindings: the virtual-camera package,
// the top-down camera, the input module with its fire channel, their helpers, and the engine types they hand out.
using Actors.Cameras;
using Actors.Inputs;
using Brindor.Events;
using Brindor.Utils;
using Ostrik;
using Ostrik.UI;
using Ostrik.VirtualCameras;
using Tolva.Binding;

// The virtual-camera package: brains, virtual cameras and their base, target groups
[assembly: LuaExport(typeof(CameraBrain))]
[assembly: LuaExport(typeof(VirtualCameraBase))]
[assembly: LuaExport(typeof(VirtualCamera))]
[assembly: LuaExport(typeof(TargetGroup))]
[assembly: LuaExport(typeof(TargetGroup.Target))]
[assembly: LuaExport(typeof(LensSettings))]
[assembly: LuaExport(typeof(CameraState))]
[assembly: LuaExport(typeof(CameraBlend))]
[assembly: LuaExport(typeof(BlendDefinition))]
[assembly: LuaExport(typeof(BlendStyle))]
[assembly: LuaExport(typeof(CustomBlend))]
[assembly: LuaExport(typeof(BrainUpdateMethod))]
[assembly: LuaExport(typeof(FollowBody))]
[assembly: LuaExport(typeof(BindingMode))]
[assembly: LuaExport(typeof(AimMode))]

// Top-down camera and input module
[assembly: LuaExport(typeof(TopDownTarget))]
[assembly: LuaExport(typeof(CameraRigCtrl))]
[assembly: LuaExport(typeof(VirtualCameraUtil))]
[assembly: LuaExport(typeof(InputModuleV2))]
[assembly: LuaExport(typeof(InputUtil))]
[assembly: LuaExport(typeof(EntityEvent))]

// Scene utilities for cameras and colliders
[assembly: LuaExport(typeof(CameraUtil))]
[assembly: LuaExport(typeof(ColliderUtil))]

// Engine types of cameras, touches and ray hits
[assembly: LuaExport(typeof(Camera))]
[assembly: LuaExport(typeof(TouchPhase))]
[assembly: LuaExport(typeof(TouchType))]
[assembly: LuaExport(typeof(RaycastHit))]
[assembly: LuaExport(typeof(Collider))]
[assembly: LuaExport(typeof(BoxCollider))]
[assembly: LuaExport(typeof(AnimationCurve))]
[assembly: LuaExport(typeof(Keyframe))]
[assembly: LuaExport(typeof(EventSystem))]
[assembly: LuaExport(typeof(UIBehaviour))]
