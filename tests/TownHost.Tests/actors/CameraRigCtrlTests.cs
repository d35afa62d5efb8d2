/*
 * Tests CameraRigCtrl, which looks up and switches virtual cameras and drives a manual brain at
 * its own time scale, and the static lookups of VirtualCameraUtil. Still and Rig build the scene;
 * the player then advances it frame by frame, and the tests read the rig's position or the brain's
 * state. List filling and lookup by name show without a step, whereas blends and the live camera
 * need one.
 */
using System.Collections.Generic;
using Actors.Cameras;
using Brindor.Utils;
using Ostrik;
using Ostrik.Testing;
using Ostrik.VirtualCameras;

namespace TownHost.Tests.Actors;

/// <summary>A camera rig with a manual brain and three still virtual cameras, on frames of 1/32 s.</summary>
public sealed class CameraRigCtrlTests : System.IDisposable
{
    /// <summary>
    /// Created before the log, because a new player drops existing log listeners; Dispose takes the
    /// two down in reverse.
    /// </summary>
    private readonly TestPlayer _player = new(1f / 32f);
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    private static VirtualCamera Still(string name, float x, int layer = 0)
    {
        var go = new Scenoid(name) { layer = layer };
        go.transform.position = new Vector3(x, 0, 0);
        var vcam = go.AddComponent<VirtualCamera>();
        vcam.m_Aim = AimMode.DoNothing;
        return vcam;
    }

    private static (Scenoid rig, CameraBrain brain) Rig(bool manual)
    {
        var rig = new Scenoid("Rig") { tag = "MainCamera" };
        rig.AddComponent<Camera>();
        var brain = rig.AddComponent<CameraBrain>();
        // 0.25 s is 8 frames of 1/32 s at normal speed, and the linear style makes the position on
        // a given frame easy to predict.
        brain.m_DefaultBlend = new BlendDefinition(BlendStyle.Linear, 0.25f);
        if (manual)
            brain.m_UpdateMethod = BrainUpdateMethod.ManualUpdate;
        return (rig, brain);
    }

    [Fact]
    public void An_empty_camera_list_is_filled_with_the_cameras_on_the_rigs_layer_and_both_problems_are_logged()
    {
        Still("Near", 1);
        Still("Far", 2);
        Still("Other", 3, layer: 4);
        // The rig sits on layer 0, so Other on layer 4 is left out; the list is filled on waking,
        // before any frame.
        var ctrl = new Scenoid("Rig").AddComponent<CameraRigCtrl>();

        Assert.Equal(new[] { "Near", "Far" }, ctrl.m_VCams!.ConvertAll(v => v.name));
        Assert.True(_log.Has(LogType.Log, "Error！ CameraRigCtrl:Rig has ZERO Cameras."));
        Assert.True(_log.Has(LogType.Log, "Error！ CameraRigCtrl:Rig has ZERO CameraBrain."));
        Assert.Null(ctrl.rigBrain);
    }

    [Fact]
    public void Cameras_are_found_by_name_cached_and_switched_with_or_without_the_others()
    {
        var (rig, _) = Rig(manual: false);
        var a = Still("A", 1);
        var b = Still("B", 2);
        var c = Still("C", 3);
        var ctrl = rig.AddComponent<CameraRigCtrl>();
        ctrl.m_VCams = new List<VirtualCameraBase> { a, b, c };

        Assert.Same(b, ctrl.GetVCam("B"));
        Assert.Null(ctrl.GetVCam(""));
        Assert.Null(ctrl.GetVCam("Z"));

        ctrl.EnableVCam("A", true, toggleOthers: true);
        Assert.Equal((true, false, false), (a.enabled, b.enabled, c.enabled));
        // The others get the opposite of the state given: switching A off switches B and C on.
        ctrl.EnableVCam("A", false, toggleOthers: true);
        Assert.Equal((false, true, true), (a.enabled, b.enabled, c.enabled));
        ctrl.EnableVCam("A", true, toggleOthers: false);
        Assert.Equal((true, true, true), (a.enabled, b.enabled, c.enabled));
        _player.Step();
        // A was the last one switched on, and it alone is live although three are enabled.
        Assert.True(VirtualCameraUtil.IsVCamSoleActive(a));

        // A destroyed camera leaves the cache; another of the same name is found anew.
        OstrikObject.DestroyImmediate(b.scenoid);
        var b2 = Still("B", 5);
        ctrl.m_VCams.Add(b2);
        Assert.Same(b2, ctrl.GetVCam("B"));
    }

    [Fact]
    public void A_manual_brain_moves_after_all_updates_at_the_rigs_time_scale()
    {
        var (rig, brain) = Rig(manual: true);
        var ctrl = rig.AddComponent<CameraRigCtrl>();
        ctrl.m_VCams = new List<VirtualCameraBase> { Still("A", 0), Still("B", 8) };
        var a = (VirtualCamera)ctrl.m_VCams[0];
        // The higher priority makes A win over B, so switching A off or on is enough to call for a
        // change of camera.
        a.Priority = 20;
        _player.Step();
        Assert.Equal(0f, rig.transform.position.x);

        // At half speed the 0.25 s blend takes 16 frames; the frame-time override is put back after each.
        ctrl.timeScale = 0.5f;
        ctrl.EnableVCam("A", false, toggleOthers: false);
        _player.Step(15);
        Assert.True(brain.IsBlending);
        // 15 frames of 1/32 s at half speed are 0.234 s of 0.25 s, which is 15/16 of the way from
        // 0 to 8, or 7.5.
        Assert.Equal(15f / 16f * 8f, rig.transform.position.x, 4);
        Assert.Equal(-1f, CameraBrain.UniformDeltaTimeOverride);
        _player.Step();
        Assert.False(brain.IsBlending);

        // A time scale of 0 leaves the brain where it is.
        ctrl.timeScale = 0f;
        ctrl.EnableVCam("A", true, toggleOthers: false);
        _player.Step(4);
        Assert.Equal(8f, rig.transform.position.x);
        // A is enabled and outranks B again, yet B stays live: at scale 0 the brain does not even
        // choose anew.
        Assert.Same(ctrl.m_VCams[1], brain.ActiveVirtualCamera);
    }

    [Fact]
    public void The_util_finds_the_brain_by_layer_and_falls_back_to_the_main_camera()
    {
        var main = new Scenoid("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, VirtualCameraUtil.ActiveCamera);
        Assert.Same(main, VirtualCameraUtil.MainCamera);

        var (rig, brain) = Rig(manual: false);
        var output = rig.GetComponent<Camera>()!;
        // A brain is matched to a virtual camera through the layers its output camera draws: mask
        // 1 covers Shown on layer 0, but not Hidden, whose layer 3 is the bit of value 8.
        output.cullingMask = 1 << 0;
        var shown = Still("Shown", 1);
        var hidden = Still("Hidden", 2, layer: 3);
        _player.Step();

        Assert.Same(output, VirtualCameraUtil.ActiveCamera);
        Assert.Same(brain, VirtualCameraUtil.GetBrainOfVCam(shown));
        Assert.Null(VirtualCameraUtil.GetBrainOfVCam(hidden));
        Assert.True(VirtualCameraUtil.IsVCamSoleActive(shown));
        Assert.False(VirtualCameraUtil.IsVCamSoleActive(hidden));
        Assert.Null(VirtualCameraUtil.GetBrainOfVCam(null));

        VirtualCameraUtil.EnableVCam(shown, false);
        Assert.False(shown.enabled);
        VirtualCameraUtil.EnableVCam(null, true);
        // Both cameras bear the main tag; with the brain off, the plain one made first is
        // returned.
        brain.enabled = false;
        Assert.Same(main, VirtualCameraUtil.ActiveCamera);
    }
}
