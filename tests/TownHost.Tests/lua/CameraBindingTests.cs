/*
 * Runs Lua chunks against a small top-down camera scene to show that scripts can use the camera
 * and input types. The constructor builds the scene, then publishes its brain, virtual camera and
 * target as Lua globals next to a few short helpers that the chunks share. One theory asks the
 * binding registry about each listed type; the other feeds in rows of chunk and expected text and
 * compares the strings. xUnit creates a new instance for each case, so a row may change the
 * camera, add scene objects or set globals in its own Lua environment without another row seeing
 * it there.
 */
using System;
using Actors.Cameras;
using Actors.Inputs;
using Brindor.Events;
using Brindor.Utils;
using Ostrik;
using Ostrik.UI;
using Ostrik.VirtualCameras;
using Tolva;
using Tolva.Binding;
using TownHost.Tests.Actors;

namespace TownHost.Tests.Lua;

/// <summary>
/// Scripts reach every camera and input type: each is called from Lua over the straight-down camera scene (a box
/// "A" in the middle of the screen, a bounding box "Bounds" of 4 around the origin).
/// </summary>
public sealed class CameraBindingTests : IDisposable
{
    private readonly TopDownScene _scene;
    private readonly LuaEnv _env = new();

    public CameraBindingTests()
    {
        _scene = new TopDownScene(setup: s =>
        {
            // The rows still call the disabled target directly, for instance SetFollowHeight and
            // IslimitHeightValid.
            s.Target.enabled = false;
            // The box has the default size of 1, so with its centre at y = 0.5 it stands on the
            // ground with its top at y = 1. The RaycastHit row depends on this: a ray down from y
            // = 5 travels 4 and hits at y = 1.
            new Scenoid("A").AddComponent<BoxCollider>().transform.position = new Vector3(0, 0.5f, 0);
            var bounds = new Scenoid("Bounds").AddComponent<BoxCollider>();
            // A size of 4 around the origin reaches 2 to each side, which is why the ColliderUtil
            // and BoxCollider rows expect x = 2.0 for points asked for at x = 3 and x = 5.
            bounds.size = new Vector3(4, 4, 4);
            // The volume reaches y = 2, above the top of A, so a ray from the camera enters it
            // first; as a trigger it can be passed over, and the finger test expects A to be the
            // object tapped.
            bounds.isTrigger = true;
            s.Target.m_Collider = bounds;
        });
        // The chunks refer to these three globals by name, so a rename here has to be made in the
        // rows too.
        _env.Global.Set("brain", _scene.Brain);
        _env.Global.Set("vcam", _scene.VCam);
        _env.Global.Set("target", _scene.Target);
        // The helper s turns its arguments into one string separated by spaces. It counts with t.n
        // from table.pack rather than with #t, because a nil among the arguments would make the
        // length unreliable; the CameraUtil row ends in such a nil and expects it printed.
        _env.DoString("""
            V = CS.Ostrik.Vector3
            VC = CS.Ostrik.VirtualCameras
            function s(...)
              local t = table.pack(...)
              for i = 1, t.n do t[i] = tostring(t[i]) end
              return table.concat(t, ' ')
            end
            """);
    }

    public void Dispose()
    {
        // The environment goes first, while the scene objects its globals refer to still exist.
        _env.Dispose();
        _scene.Dispose();
    }

    /// <summary>
    /// The chunk must return a string as its first result, normally through s; a number or boolean
    /// there fails the cast.
    /// </summary>
    private string Run(string chunk) => (string)_env.DoString(chunk)[0]!;

    /// <summary>
    /// A type without generated code can still be callable through reflection, so the rows below
    /// could pass without it; this list is what catches a missing generated binding.
    /// </summary>
    public static TheoryData<Type> Exported => new()
    {
        typeof(CameraBrain), typeof(VirtualCameraBase), typeof(VirtualCamera), typeof(TargetGroup), typeof(TargetGroup.Target),
        typeof(LensSettings), typeof(CameraState), typeof(CameraBlend), typeof(BlendDefinition), typeof(BlendStyle), typeof(CustomBlend),
        typeof(BrainUpdateMethod), typeof(FollowBody), typeof(BindingMode), typeof(AimMode), typeof(TopDownTarget), typeof(CameraRigCtrl),
        typeof(VirtualCameraUtil), typeof(InputModuleV2), typeof(InputUtil), typeof(EntityEvent), typeof(CameraUtil), typeof(ColliderUtil),
        typeof(Camera), typeof(TouchPhase), typeof(TouchType), typeof(RaycastHit), typeof(Collider), typeof(BoxCollider),
        typeof(AnimationCurve), typeof(Keyframe), typeof(EventSystem), typeof(UIBehaviour),
    };

    [Theory]
    [MemberData(nameof(Exported))]
    public void The_camera_and_input_types_have_generated_bindings(Type type) => Assert.True(LuaBindings.IsGenerated(type));

    // Each row calls one exported type the way a script would.
    public static TheoryData<string, string, string> Calls => new()
    {
        { "CameraBrain", "return s(brain.ActiveVirtualCamera.Name, brain.IsBlending, brain.OutputCamera.name, VC.CameraBrain.UniformDeltaTimeOverride)", "TopDownVCam false Main Camera -1.0" },
        { "VirtualCameraBase", "vcam:MoveToTopOfPrioritySubqueue() vcam.Priority = 12 return s(vcam.Priority, vcam.IsLive, vcam.Follow.name)", "12 true FollowPoint" },
        { "VirtualCamera", "return s(vcam.m_Lens.Orthographic, vcam.m_Aim == VC.AimMode.SameAsFollowTarget)", "true true" },
        { "LensSettings", "local l = VC.LensSettings.Default local m = VC.LensSettings.Lerp(l, vcam.m_Lens, 1) return s(l.FieldOfView, m.Orthographic)", "60.0 true" },
        { "CameraState", "local st = brain.CurrentCameraState return s(st.RawPosition.y, st.ReferenceUp.y, st.Lens.OrthographicSize)", "10.0 1.0 9.6000003814697" },
        { "BlendDefinition and BlendStyle", "local d = VC.BlendDefinition(VC.BlendStyle.Linear, 2) return s(d:Weight(0.25), d.IsCut, VC.BlendStyle.Cut)", "0.25 false 0" },
        { "CustomBlend", "local c = VC.CustomBlend() c.m_From = 'TopDownVCam' brain.m_CustomBlends:Add(c) return s(brain:LookupBlend(vcam, vcam).m_Time, c.m_To)", "2.0 *" },
        { "CameraBlend", "local go = CS.Ostrik.Scenoid('Other') local o = go:AddComponent(typeof(VC.VirtualCamera)) o.Priority = 50 brain:ManualUpdate() local b = brain.ActiveBlend return s(b.To.Name, b.From.Name, b.Duration, brain.IsBlending)", "Other TopDownVCam 2.0 true" },
        { "BrainUpdateMethod", "brain.m_UpdateMethod = VC.BrainUpdateMethod.ManualUpdate return s(brain.m_UpdateMethod)", "1" },
        { "FollowBody and BindingMode", "vcam.m_Body.m_XDamping = 3 vcam.m_Body.m_BindingMode = VC.BindingMode.LockToTarget return s(vcam.m_Body.m_XDamping, vcam.m_Body.m_BindingMode, vcam.m_Body.m_FollowOffset.z)", "3.0 2 0.0" },
        { "TargetGroup", "local g = CS.Ostrik.Scenoid('G'):AddComponent(typeof(VC.TargetGroup)) g:AddMember(vcam.transform, 1, 0) g:UpdateTransform() local t = g.m_Targets[0] return s(g.IsEmpty, t.weight, g:FindMember(vcam.transform), VC.TargetGroup.Target().weight)", "false 1.0 0 0.0" },
        { "TopDownTarget", "target.touchScrollSpeed = 0.5 target:SetFollowHeight(12, 0) return s(target.groundHeight, target:IslimitHeightValid(), target.isTargetFollowing, target.m_FollowHeight, target.limitHeights.y)", "0.0 true false 12.0 20.0" },
        { "CameraRigCtrl", "local rig = brain.gameObject or brain.scenoid local ctrl = rig:AddComponent(typeof(CS.Actors.Cameras.CameraRigCtrl)) return s(ctrl:GetVCam('TopDownVCam').name, ctrl.timeScale, ctrl.rigBrain == brain)", "TopDownVCam 1.0 true" },
        { "VirtualCameraUtil", "local U = CS.Brindor.Utils.VirtualCameraUtil U.EnableVCam(vcam, true) return s(U.IsVCamSoleActive(vcam), U.ActiveCamera.name, U.GetBrainOfVCam(vcam) == brain, U.MainCamera.name)", "true Main Camera true Main Camera" },
        { "InputModuleV2 and EntityEvent", "local m = CS.Actors.Inputs.InputModuleV2.CurrentInput local heard = {} m.onFireTap:AddListener(function(go) heard[#heard + 1] = go.name end) local e = CS.Brindor.Events.EntityEvent() e:AddListener(function(go) heard[#heard + 1] = 'event:' .. go.name end) e:Invoke(vcam.scenoid) tapped = heard return s(m.m_FireTapDistance, m.m_RayCast3DDistance, m.fireDownId, CS.Actors.Inputs.InputModuleV2.InvalidPointerID, heard[1])", "50.0 300.0 -999 -999 event:TopDownVCam" },
        { "InputUtil", "local U = CS.Brindor.Utils.InputUtil return s(U.useTouchControl, U.IsScreenPosOutOfScreen(-1, 0), U.IsScreenPosOutOfScreen(5, 5, 10), U.IsPointerOverEntity(0, 32))", "true true true false" },
        { "CameraUtil", "local U = CS.Brindor.Utils.CameraUtil return s(U.MainCamera.name, U.GetWorldUIScale(), U.UICamera)", "Main Camera 2.0 nil" },
        { "ColliderUtil", "local p = CS.Brindor.Utils.ColliderUtil.ConfineInCollider(V(0, 0, 0), V(3, 0, 0), target.m_Collider) return s(p.x)", "2.0" },
        { "Camera", "local c = CS.Ostrik.Camera.main return s(c.orthographic, c:WorldToScreenPoint(V(0, 0, 0)).x)", "true 540.0" },
        { "TouchPhase and TouchType", "return s(CS.Ostrik.TouchPhase.Ended, CS.Ostrik.TouchType.Indirect)", "3 1" },
        { "RaycastHit and Collider", "local a = CS.Ostrik.Scenoid.Find('A'):GetComponent(typeof(CS.Ostrik.Collider)) local ok, hit = a:Raycast(CS.Ostrik.Ray(V(0, 5, 0), V(0, -1, 0)), 100) return s(ok, hit.collider.name, hit.distance, hit.point.y, a.isTrigger)", "true A 4.0 1.0 false" },
        { "BoxCollider", "local b = target.m_Collider return s(b.size.x, b.isTrigger, b:ClosestPoint(V(5, 0, 0)).x)", "4.0 true 2.0" },
        { "AnimationCurve and Keyframe", "target.m_ColliderScaleCurve = CS.Ostrik.AnimationCurve.Linear(0, 0, 20, 2) local k = CS.Ostrik.Keyframe(1, 2) return s(target.m_ColliderScaleCurve:Evaluate(10), k.value)", "1.0 2.0" },
        { "EventSystem and UIBehaviour", "local es = CS.Ostrik.UI.EventSystem.current return s(es.currentInputModule == CS.Actors.Inputs.InputModuleV2.CurrentInput, es.currentInputModule:IsActive())", "true true" },
    };

    /// <summary>
    /// The expected text follows Lua's formatting: a float keeps its decimal (2.0), an integer has
    /// none (12), and an enum prints as its number (TouchPhase.Ended as 3). A C# float is widened
    /// to a double first, so an orthographic size of 9.6 appears as 9.6000003814697.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Scripts_call_the_camera_and_input_types(string what, string chunk, string expected)
    {
        // The label only identifies the row in the test output and has no part in the call.
        Assert.False(string.IsNullOrEmpty(what));
        Assert.Equal(expected, Run(chunk));
    }

    [Fact]
    public void A_script_listener_hears_the_fire_tap_of_a_finger()
    {
        // The table has to be a global, since a local would be gone when the later chunk reads it.
        // The listener is added before the finger is played, or the tap would pass unheard.
        _env.DoString("""
            heard = {}
            CS.Actors.Inputs.InputModuleV2.CurrentInput.onFireTap:AddListener(function(go) heard[#heard + 1] = go.name end)
            """);
        _scene.Play("d0 middle | u0");
        // All heard names are unpacked into the result, so a tap reported twice would read "A A"
        // and fail.
        Assert.Equal("A", Run("return s(table.unpack(heard))"));
        // The debug page's damping goes through the body object the camera holds.
        _env.DoString("vcam.m_Body.m_XDamping = 3");
        // Reading the value back from C# shows that Lua wrote to the camera's own body; a write to
        // a copy would leave the old damping here.
        Assert.Equal(3f, _scene.VCam.m_Body.m_XDamping);
    }
}
