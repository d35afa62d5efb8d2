/*
 * Checks what an Animator plays over time: state clocks, jumps, transitions, blend trees, layers
 * and the values written to the scene. Each test builds a controller, puts it on a figure from
 * AnimatorRig, steps the player and reads back the state info or the children's transforms. The
 * first step only enters the default state at time 0, so n steps from the start give n − 1 frames
 * of play. A frame is 1/8 s, which floats hold exactly, so some results are compared without a
 * tolerance.
 */
using System.Collections.Generic;

namespace Ostrik.Tests.Animation;

public sealed class AnimatorPlaybackTests : System.IDisposable
{
    private readonly AnimatorRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // A one-second ramp of the arm from 0 to 90 degrees, seen half way through the first and the second pass.
    [Theory]
    [InlineData(WrapMode.Loop, true, 45f, 45f)]
    [InlineData(WrapMode.PingPong, true, 45f, 45f)]
    [InlineData(WrapMode.ClampForever, false, 45f, 90f)]
    [InlineData(WrapMode.Once, false, 45f, 0f)]
    public void Normalised_time_keeps_counting_and_the_wrap_mode_decides_the_pose(WrapMode wrap, bool loop, float halfWay, float secondPass)
    {
        var (animator, arm, _) = _rig.Figure(AnimatorRig.Controller(("Ramp", AnimatorRig.Ramp("Ramp", wrap, 1f, 0f, 90f))));

        _rig.Player.Step(); // enters the default state at time 0
        AnimatorRig.Near(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        _rig.Player.Step(4);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        AnimatorRig.Near(0.5f, info.normalizedTime);
        Assert.Equal(loop, info.loop);
        Assert.Equal(1f, info.length);
        AnimatorRig.Near(halfWay, AnimatorRig.AngleX(arm));

        // Eight more frames add one second, for 1.5 passes in all. Loop is back at half way,
        // PingPong is on its way down from 90 to 45, ClampForever holds 90, and Once has ended and
        // shows the curve's start value of 0.
        _rig.Player.Step(8);
        AnimatorRig.Near(1.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        AnimatorRig.Near(secondPass, AnimatorRig.AngleX(arm));
    }

    [Fact]
    public void State_info_names_the_state_by_hash_and_speeds_scale_its_time()
    {
        var controller = AnimatorRig.Controller(("Idle", AnimatorRig.Ramp("Idle", WrapMode.Loop, 2f, 0f, 90f)));
        var idle = AnimatorRig.State(controller, "Idle");
        idle.speed = 2f;
        controller.AddParameter("Rate", AnimatorControllerParameterType.Float).defaultFloat = 0.5f;
        idle.speedParameter = "Rate";
        idle.speedParameterActive = true;
        var (animator, _, _) = _rig.Figure(controller);
        // The animator's own speed multiplies the state's time but appears in neither info.speed
        // nor info.speedMultiplier, which report only the state's 2 and the parameter's 0.5.
        animator.speed = 2f;

        // Half a second at a combined rate of 2 is one second of play, which is half of the
        // two-second state.
        _rig.Player.Step(5); // four steps of 1/8 s at 2 × 2 × 0.5 over a 2-second state
        var info = animator.GetCurrentAnimatorStateInfo(0);

        Assert.Equal(2081823275, info.shortNameHash);
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), info.fullPathHash);
        Assert.Equal(1432961145, info.fullPathHash);
        Assert.True(info.IsName("Idle") && info.IsName("Base Layer.Idle"));
        AnimatorRig.Near(0.5f, info.normalizedTime);
        Assert.Equal(2f, info.speed);
        Assert.Equal(0.5f, info.speedMultiplier);
    }

    [Fact]
    public void Play_jumps_at_the_next_update_to_the_state_and_time_asked()
    {
        var controller = AnimatorRig.Controller(("A", AnimatorRig.Constant("A", 10f)), ("B", AnimatorRig.Ramp("B", WrapMode.ClampForever, 1f, 0f, 80f)));
        var (animator, arm, _) = _rig.Figure(controller);
        _rig.Player.Step(2);

        animator.Play("B", 0, 0.25f);
        // Play only records a request: until the next update the animator still reports the old
        // state.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        _rig.Player.Step();

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("B"));
        // The step that performs the jump does not also advance the time, so the result is exactly
        // 0.25 and the ramp stands at 0.25 × 80 = 20 degrees.
        Assert.Equal(0.25f, info.normalizedTime);
        AnimatorRig.Near(20f, AnimatorRig.AngleX(arm));
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void A_trigger_transition_fires_once_and_uses_up_the_trigger()
    {
        var controller = AnimatorRig.Controller(("Idle", AnimatorRig.Constant("Idle", 0f)), ("Wave", AnimatorRig.Constant("Wave", 90f, length: 0.5f)));
        controller.AddParameter("Wave", AnimatorControllerParameterType.Trigger);
        var idle = AnimatorRig.State(controller, "Idle");
        var wave = AnimatorRig.State(controller, "Wave");
        var go = idle.AddTransition(wave);
        // With no duration the switch completes within one step, so the current state is "Wave" at
        // once. With a blend, "Idle" would stay the current state until the blend ended.
        go.duration = 0f;
        go.AddCondition(AnimatorConditionMode.If, 0f, "Wave");
        var back = wave.AddTransition(idle);
        // The way back has no condition and depends on the exit time alone, so "Wave" returns to
        // "Idle" after one full pass.
        back.hasExitTime = true;
        back.exitTime = 1f;
        back.duration = 0f;
        var (animator, _, _) = _rig.Figure(controller);
        _rig.Player.Step();

        animator.SetTrigger("Wave");
        Assert.True(animator.GetBool("Wave"));
        var seen = new List<string>();
        // Ten steps run well past the return to "Idle". If the trigger were still set, "Wave"
        // would start again and show up in the later entries.
        for (var i = 0; i < 10; i++)
        {
            _rig.Player.Step();
            seen.Add(animator.GetCurrentAnimatorStateInfo(0).IsName("Wave") ? "Wave" : "Idle");
        }

        // The wave's half second is four frames; its exit time is reached on the fourth step after entering it.
        Assert.Equal(new[] { "Wave", "Wave", "Wave", "Wave", "Idle", "Idle", "Idle", "Idle", "Idle", "Idle" }, seen);
        Assert.False(animator.GetBool("Wave"));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 22.5f)]
    [InlineData(1f, 45f)]
    [InlineData(2f, 90f)]
    [InlineData(3f, 90f)]
    public void A_1D_blend_tree_shares_the_weight_between_the_neighbouring_thresholds(float speed, float expectedAngle)
    {
        // The weight is shared linearly between thresholds 0 and 2: a speed of 0.5 gives "Stride"
        // a quarter, so 0.25 × 90 = 22.5 degrees. Speeds below 0 or above 2 use the end child
        // alone, hence 0 and 90.
        var tree = new BlendTree { blendParameter = "Speed" };
        tree.AddChild(AnimatorRig.Constant("Stand", 0f), 0f);
        tree.AddChild(AnimatorRig.Constant("Stride", 90f), 2f);
        var controller = AnimatorRig.Controller(("Move", tree));
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var (animator, arm, _) = _rig.Figure(controller);

        animator.SetFloat("Speed", speed);
        // One step is enough because both clips are constant, so the angle depends on the weights
        // and not on the time.
        _rig.Player.Step();

        AnimatorRig.Near(expectedAngle, AnimatorRig.AngleX(arm));
    }

    [Fact]
    public void A_blend_tree_state_lasts_the_weighted_length_of_its_children()
    {
        var tree = new BlendTree { blendParameter = "Speed" };
        tree.AddChild(AnimatorRig.Constant("Slow", 0f, length: 2f), 0f);
        tree.AddChild(AnimatorRig.Constant("Fast", 0f, length: 1f), 1f, timeScale: 2f);
        var controller = AnimatorRig.Controller(("Move", tree));
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float).defaultFloat = 0.5f;
        var (animator, _, _) = _rig.Figure(controller);

        _rig.Player.Step(2);

        // 0.5 × 2 s + 0.5 × (1 s / 2) = 1.25 s.
        Assert.Equal(1.25f, animator.GetCurrentAnimatorStateInfo(0).length);
        // The second step is the first that advances time, so one frame has passed: 0.125 / 1.25 =
        // 0.1 of the state.
        AnimatorRig.Near(AnimatorRig.Frame / 1.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    // From A (2 s long) to B: 0.5 s fixed is four frames; 0.5 of A's length is one second, eight frames.
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 8)]
    public void A_cross_fade_is_in_transition_for_its_duration_and_blends_the_two_poses(bool fixedTime, int frames)
    {
        var controller = AnimatorRig.Controller(("A", AnimatorRig.Constant("A", 0f, length: 2f)), ("B", AnimatorRig.Constant("B", 80f)));
        var (animator, arm, _) = _rig.Figure(controller);
        // "A" must already be playing before the fade is asked for, as it is the state to blend
        // from and, in the normalised case, its length sets the duration.
        _rig.Player.Step(2);

        if (fixedTime)
            animator.CrossFadeInFixedTime("B", 0.5f, 0);
        else
            animator.CrossFade(Animator.StringToHash("B"), 0.5f, 0);
        var inTransition = new List<bool>();
        var angles = new List<float>();
        // Two steps beyond the fade show that it ends on time and stays ended.
        for (var i = 0; i < frames + 2; i++)
        {
            _rig.Player.Step();
            inTransition.Add(animator.IsInTransition(0));
            angles.Add(AnimatorRig.AngleX(arm));
        }

        var expected = new List<bool>();
        for (var i = 0; i < frames + 2; i++)
            expected.Add(i < frames);
        Assert.Equal(expected, inTransition);
        // Once the fade is over "B" has become the current state and there is no next one, so the
        // next state's info is back to its default.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(default, animator.GetNextAnimatorStateInfo(0));
        // The first step of the fade has weight 0 and still shows pure "A". With four frames the
        // angles are 0, 20, 40 and 60, and 80 is reached on the step at which the transition is no
        // longer reported.
        for (var i = 0; i < frames; i++)
            AnimatorRig.Near(80f * i / frames, angles[i]);
        AnimatorRig.Near(80f, angles[frames]);
    }

    [Fact]
    public void During_a_cross_fade_the_next_state_and_the_progress_are_reported()
    {
        var controller = AnimatorRig.Controller(("A", AnimatorRig.Constant("A", 0f)), ("B", AnimatorRig.Constant("B", 80f)));
        var (animator, _, _) = _rig.Figure(controller);
        _rig.Player.Step(2);

        animator.CrossFadeInFixedTime("B", 0.5f, 0, 0.25f);
        // The first of these steps starts the fade at progress 0 and the other two advance it by
        // 0.25 s, half of its 0.5 s. Until it completes, "A" remains the current state and "B" is
        // reported as the next.
        _rig.Player.Step(3);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        var next = animator.GetNextAnimatorStateInfo(0);
        Assert.True(next.IsName("B"));
        AnimatorRig.Near(0.5f, next.normalizedTime); // started at 0.25 s, two steps on
        var transition = animator.GetAnimatorTransitionInfo(0);
        Assert.Equal(0.5f, transition.normalizedTime);
        Assert.Equal(0.5f, transition.duration);
        Assert.Equal(DurationUnit.Fixed, transition.durationUnit);
    }

    [Fact]
    public void An_override_layer_replaces_what_it_animates_by_its_weight_and_an_additive_layer_adds_its_change()
    {
        var baseClip = AnimatorRig.Constant("Base", 30f);
        // Only the base layer animates the leg, so it must stay at 10 whatever the weights of the
        // layers above. This shows that a layer affects only the properties its clips hold.
        baseClip.SetCurve("Leg", typeof(Transform), "localEulerAngles.x", AnimationCurve.Constant(0f, 1f, 10f));
        var controller = AnimatorRig.Controller(("Base", baseClip));
        var over = controller.AddLayer("Over");
        over.defaultWeight = 0.5f;
        over.stateMachine.AddState("Raise").motion = AnimatorRig.Constant("Raise", 90f);
        // No weight is set on this layer, yet its change counts in full: the expected 70 is 60
        // plus the whole 10.
        var add = controller.AddLayer("Add");
        add.blendingMode = AnimatorLayerBlendingMode.Additive;
        add.stateMachine.AddState("Nod").motion = AnimatorRig.Ramp("Nod", WrapMode.ClampForever, 1f, 0f, 20f);
        var (animator, arm, leg) = _rig.Figure(controller);

        _rig.Player.Step(5);

        // 30 half way to 90 is 60; the additive ramp has risen by 10 since its first frame.
        AnimatorRig.Near(70f, AnimatorRig.AngleX(arm));
        AnimatorRig.Near(10f, AnimatorRig.AngleX(leg));
        // At weight 0 neither upper layer contributes, so the next update brings the arm back to
        // the base clip's 30.
        animator.SetLayerWeight(1, 0f);
        animator.SetLayerWeight(2, 0f);
        _rig.Player.Step();
        AnimatorRig.Near(30f, AnimatorRig.AngleX(arm));
        Assert.Equal(1f, animator.GetLayerWeight(0));
        Assert.Equal(1, animator.GetLayerIndex("Over"));
    }

    [Fact]
    public void A_property_no_playing_clip_animates_shows_its_rest_pose()
    {
        var controller = AnimatorRig.Controller(("Arm", AnimatorRig.Constant("Arm", 40f)), ("Leg", AnimatorRig.Constant("Leg", 50f, path: "Leg")));
        var (animator, arm, leg) = _rig.Figure(controller);
        // The arm is turned after the controller is assigned but before the first step, and this
        // rotation is the rest pose expected later. Capturing the rest pose any earlier would give
        // 0 instead of −15.
        arm.localRotation = Quaternion.Euler(-15f, 0f, 0f);
        _rig.Player.Step(2);
        AnimatorRig.Near(40f, AnimatorRig.AngleX(arm));
        AnimatorRig.Near(0f, AnimatorRig.AngleX(leg));

        // The "Leg" state has no curve for the arm. Without a return to the rest pose, the arm
        // would stay at the 40 degrees left by the state before.
        animator.Play("Leg", 0, 0f);
        _rig.Player.Step();

        AnimatorRig.Near(-15f, AnimatorRig.AngleX(arm));
        AnimatorRig.Near(50f, AnimatorRig.AngleX(leg));
    }

    [Fact]
    public void Positions_scales_active_flags_and_colours_are_animated_too()
    {
        var clip = new AnimationClip { name = "All", wrapMode = WrapMode.ClampForever };
        clip.SetCurve("Arm", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 2f));
        clip.SetCurve("Arm", typeof(Transform), "localScale.x", AnimationCurve.Linear(0f, 1f, 1f, 3f));
        clip.SetCurve("Leg", typeof(Scenoid), "m_IsActive", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("Arm", typeof(MeshRenderer), "material._Color.g", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var (_, arm, leg) = _rig.Figure(AnimatorRig.Controller(("All", clip)));
        // The renderer is added after the controller is assigned, so the colour curve has to find
        // its target no earlier than the first step.
        var renderer = arm.scenoid.AddComponent<MeshRenderer>();

        // Two frames of play are 0.25 s: y is 0.25 × 2 = 0.5, the scale is 1 + 0.25 × 2 = 1.5, and
        // the active curve stands at 0.75, which counts as on.
        _rig.Player.Step(3);
        Assert.Equal(0.5f, arm.localPosition.y);
        Assert.Equal(1.5f, arm.localScale.x);
        Assert.True(leg.scenoid.activeSelf);
        Assert.Equal(0.25f, renderer.EffectiveColor.g);

        // At 0.75 s the active curve has fallen to 0.25, which counts as off.
        _rig.Player.Step(4);
        Assert.False(leg.scenoid.activeSelf);
        Assert.Equal(1f, renderer.EffectiveColor.r); // the parts no curve names keep the material's colour
    }

    [Fact]
    public void A_held_pose_leaves_its_transform_alone_and_a_pose_moved_meanwhile_is_set_again()
    {
        var clip = AnimatorRig.Constant("Hold", 40f);
        clip.SetCurve("Leg", typeof(Transform), "localEulerAngles.x", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        var (_, arm, leg) = _rig.Figure(AnimatorRig.Controller(("Hold", clip)));
        _rig.Player.Step(2);
        // The flags are cleared after both poses have been written once, so whatever sets them
        // again comes from the next step.
        arm.hasChanged = false;
        leg.hasChanged = false;

        _rig.Player.Step();
        Assert.False(arm.hasChanged);
        Assert.True(leg.hasChanged);
        AnimatorRig.Near(40f, AnimatorRig.AngleX(arm));

        // The clip's value for the arm is still 40, so comparing it only with the last value
        // written would miss this outside change. The animator has to notice that the transform
        // itself has moved.
        arm.localRotation = Quaternion.Euler(-15f, 0f, 0f);
        _rig.Player.Step();
        AnimatorRig.Near(40f, AnimatorRig.AngleX(arm));
        // The root is not rotated, so the world angle must equal the local one. This checks that
        // the world rotation follows the repaired local one.
        AnimatorRig.Near(40f, arm.eulerAngles.x);
    }
}
