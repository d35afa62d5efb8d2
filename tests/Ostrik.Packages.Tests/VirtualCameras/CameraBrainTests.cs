/*
 * Checks how a camera brain picks the live virtual camera and moves the real one to it. Tests
 * create still cameras through CameraScene, change priority, enabled state or blend settings, then
 * step the player and compare the real camera's transform with the brain's report. The brain
 * reacts during its update, so a change shows only after the next Step or ManualUpdate. Unless a
 * test replaces it, the default blend is an ease-in-out of 0.25 s, or 8 frames of 1/32 s.
 */
using System.Collections.Generic;
using Ostrik.VirtualCameras;

namespace Ostrik.Packages.Tests.VirtualCameras;

public sealed class CameraBrainTests : CameraScene
{
    [Fact]
    public void The_highest_priority_goes_live_and_among_equals_the_one_enabled_or_moved_up_last()
    {
        var a = StillCamera("A", 10, new Vector3(1, 0, 0));
        var b = StillCamera("B", 10, new Vector3(2, 0, 0));
        // Without a cut the position read further down, one frame after a switch, would still be
        // partway along a blend.
        Brain.m_DefaultBlend = new BlendDefinition(BlendStyle.Cut, 0f);
        Step();
        Assert.Same(b, Brain.ActiveVirtualCamera);

        // Switching off and on again counts as a fresh enable, which puts a ahead of b at equal
        // priority.
        a.enabled = false;
        a.enabled = true;
        Step();
        Assert.Same(a, Brain.ActiveVirtualCamera);

        b.MoveToTopOfPrioritySubqueue();
        Step();
        Assert.Same(b, Brain.ActiveVirtualCamera);

        // A higher number beats the order among equals, even though b was moved up last.
        a.Priority = 11;
        Step();
        Assert.Same(a, Brain.ActiveVirtualCamera);
        Assert.Equal(1f, Camera.transform.position.x);
        Assert.True(a.IsLive);
        Assert.False(b.IsLive);

        // A camera on a layer the real camera does not show never goes live.
        a.scenoid.layer = 3;
        Camera.cullingMask = ~(1 << 3);
        // The layer excludes a although its priority of 11 is still the highest, so the choice
        // falls to b.
        Step();
        Assert.Same(b, Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_blend_eases_from_the_old_camera_to_the_new_one_over_its_time_and_ends_on_the_new_state()
    {
        StillCamera("A", 10, Vector3.zero);
        // Makes A live before B exists; otherwise the brain would have no earlier camera to blend
        // from.
        Step();
        var b = StillCamera("B", 20, new Vector3(8, 0, 0));

        var xs = new List<float>();
        var blending = new List<bool>();
        // The ninth frame lies past the end of the blend and shows that the camera stays at 8 once
        // blending has stopped. The frame in which B appears already counts as the first eighth.
        for (var i = 0; i < 9; i++)
        {
            Step();
            xs.Add(Camera.transform.position.x);
            blending.Add(Brain.IsBlending);
        }

        // 0.25 s are 8 frames; the camera is at 8 × smoothstep(k / 8) after frame k.
        var expected = new List<float>();
        for (var k = 1; k <= 9; k++)
        {
            var t = System.Math.Min(k / 8f, 1f);
            expected.Add(8f * t * t * (3f - 2f * t));
        }
        Assert.Equal(expected, xs, (x, y) => System.Math.Abs(x - y) < 1e-4f);
        Assert.Equal(new[] { true, true, true, true, true, true, true, false, false }, blending);
        Assert.Same(b, Brain.ActiveVirtualCamera);
        Assert.Equal(b.State, Brain.CurrentCameraState);
    }

    [Theory]
    [InlineData("A", "B", BlendStyle.Linear, 1f)]
    [InlineData("B", "C", BlendStyle.Cut, 0f)]
    [InlineData("B", "A", BlendStyle.EaseIn, 3f)]
    [InlineData("C", "A", BlendStyle.EaseInOut, 0.25f)]
    public void Custom_blends_take_an_exact_pair_first_then_any_to_camera_then_camera_to_any(string from, string to, BlendStyle style, float time)
    {
        // B to C matches both wildcard entries, and the cut wins although it is listed later, so
        // kind of match outranks list order. C to A matches none of the three and falls back to
        // the default blend of 0.25 s.
        Brain.m_CustomBlends = new List<CustomBlend>
        {
            new() { m_From = "A", m_To = "B", m_Blend = new BlendDefinition(BlendStyle.Linear, 1f) },
            new() { m_From = "B", m_To = CameraBrain.AnyCamera, m_Blend = new BlendDefinition(BlendStyle.EaseIn, 3f) },
            new() { m_From = CameraBrain.AnyCamera, m_To = "C", m_Blend = new BlendDefinition(BlendStyle.Cut, 0f) },
        };
        Assert.Equal(new BlendDefinition(style, time), Brain.LookupBlend(StillCamera(from, 0, Vector3.zero), StillCamera(to, 0, Vector3.zero)));
    }

    [Fact]
    public void A_cut_into_a_running_blend_blends_on_from_the_pose_shown_at_that_moment()
    {
        StillCamera("A", 10, Vector3.zero);
        Step();
        StillCamera("B", 20, new Vector3(8, 0, 0));
        // Four of eight frames put the eased position at its midpoint, x = 4, so the pose held
        // here differs from both A and B.
        Step(4);
        var shown = Camera.transform.position;
        var c = StillCamera("C", 30, new Vector3(0, 8, 0));
        Step();

        // The source is a frozen state and no longer a camera, hence no From. Starting at either
        // camera's own position instead would make the picture jump.
        Assert.Null(Brain.ActiveBlend!.From);
        Assert.Equal(shown, Brain.ActiveBlend.FromState.RawPosition);
        Assert.Same(c, Brain.ActiveBlend.To);
        // One frame of the new blend has already run, so seven more complete its eight.
        Step(7);
        Assert.False(Brain.IsBlending);
        Assert.Equal(new Vector3(0, 8, 0), Camera.transform.position);
    }

    [Fact]
    public void Disabling_the_live_camera_blends_back_to_the_next_one()
    {
        var a = StillCamera("A", 10, Vector3.zero);
        var b = StillCamera("B", 20, new Vector3(8, 0, 0));
        // The first camera to go live is taken over at once, with no blend, which is why one frame
        // is enough to reach 8.
        Step();
        Assert.Equal(8f, Camera.transform.position.x);

        b.enabled = false;
        Step();
        Assert.Same(a, Brain.ActiveVirtualCamera);
        Assert.True(Brain.IsBlending);
        Step(7);
        Assert.Equal(0f, Camera.transform.position.x);
    }

    [Fact]
    public void A_manual_brain_moves_only_when_asked_and_then_with_the_uniform_frame_time()
    {
        Brain.m_UpdateMethod = BrainUpdateMethod.ManualUpdate;
        StillCamera("A", 10, Vector3.zero);
        // Takes A live by hand; the player's frames do not drive this brain, so the later switch
        // to B has a pose to blend from.
        Brain.ManualUpdate();
        StillCamera("B", 20, new Vector3(8, 0, 0));
        // Twenty frames are 0.625 s, longer than the whole blend, so any automatic update would
        // show in the position.
        Step(20);
        Assert.Equal(0f, Camera.transform.position.x);

        // Half the frame time: the 0.25 s blend takes 16 updates.
        CameraBrain.UniformDeltaTimeOverride = Frame / 2;
        for (var i = 0; i < 15; i++)
            Brain.ManualUpdate();
        // After 15 updates of 1/64 s the blend stands just short of 0.25 s; the next one completes
        // it.
        Assert.True(Brain.IsBlending);
        Brain.ManualUpdate();
        Assert.False(Brain.IsBlending);
        Assert.Equal(8f, Camera.transform.position.x);
    }

    [Fact]
    public void A_brain_that_ignores_the_time_scale_blends_on_while_the_game_is_paused()
    {
        StillCamera("A", 10, Vector3.zero);
        Step();
        Time.timeScale = 0f;
        StillCamera("B", 20, new Vector3(8, 0, 0));
        // With the time scale at 0 the blend gets no time, however many frames pass.
        Step(10);
        Assert.Equal(0f, Camera.transform.position.x);

        Brain.m_IgnoreTimeScale = true;
        // Eight frames of unscaled time are exactly one blend, so none of the paused frames may
        // have counted towards it.
        Step(8);
        Assert.Equal(8f, Camera.transform.position.x);
    }

    [Fact]
    public void Brains_move_after_the_scripts_late_updates_of_the_same_frame()
    {
        var target = new Scenoid("Target").AddComponent<LateMover>();
        var vcam = StillCamera("A", 10, Vector3.zero);
        vcam.Follow = target.transform;
        vcam.m_Body.m_FollowOffset = new Vector3(0, 0, -10);
        // Zero damping makes the camera land exactly on target plus offset, so a brain that ran
        // too early would show up as x lagging one unit behind.
        vcam.m_Body.m_XDamping = vcam.m_Body.m_YDamping = vcam.m_Body.m_ZDamping = 0f;

        Step();
        Assert.Equal(new Vector3(1, 0, -10), Camera.transform.position);
        Step();
        Assert.Equal(new Vector3(2, 0, -10), Camera.transform.position);
    }

    [Fact]
    public void Lens_settings_reach_the_real_camera()
    {
        var vcam = StillCamera("A", 10, Vector3.zero);
        vcam.m_Lens = new LensSettings { Orthographic = true, OrthographicSize = 7, FieldOfView = 40, NearClipPlane = 1, FarClipPlane = 50 };
        Step();
        Assert.True(Camera.orthographic);
        // One tuple compares the four numbers together, each given a different value so that a
        // mix-up between fields would fail.
        Assert.Equal((7f, 40f, 1f, 50f), (Camera.orthographicSize, Camera.fieldOfView, Camera.nearClipPlane, Camera.farClipPlane));
    }

    [Fact]
    public void A_brain_without_a_camera_or_cameras_does_nothing()
    {
        // This brain sits on an object with no Camera component, so it has no output and picks
        // nothing, even with a virtual camera present.
        var lone = new Scenoid("Lone").AddComponent<CameraBrain>();
        StillCamera("A", 10, new Vector3(3, 0, 0));
        Step();
        Assert.Null(lone.ActiveVirtualCamera);
        Assert.Null(lone.OutputCamera);

        OstrikObject.Destroy(Scenoid.Find("A"));
        Step(2);
        Assert.Null(Brain.ActiveVirtualCamera);
        // With no virtual camera left, the real camera keeps its last pose instead of returning to
        // the origin.
        Assert.Equal(3f, Camera.transform.position.x);
    }

    /// <summary>Moves one unit along x in every LateUpdate.</summary>
    private sealed class LateMover : ScriptBehaviour
    {
        protected override void LateUpdate() => transform.position += Vector3.right;
    }
}
