/*
 * Checks what an animator keeps and what it drops when its controller is changed while it runs,
 * and how an override set maps base clips to replacements. An override set built over the running
 * controller keeps state, time and parameters, while a different controller resets them. Clips in
 * each test give distinct arm angles, so the angle alone shows which clip is playing and how far
 * in it is.
 */
using System.Collections.Generic;

namespace Ostrik.Tests.Animation;

public sealed class AnimatorOverrideTests : System.IDisposable
{
    private readonly AnimatorRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void An_override_set_swaps_a_clip_and_keeps_the_running_state_and_parameters()
    {
        var walk = AnimatorRig.Ramp("Walk", WrapMode.Loop, 2f, 0f, 40f);
        var controller = AnimatorRig.Controller(("Idle", AnimatorRig.Constant("Idle", 0f)), ("Walk", walk));
        controller.AddParameter("Move", AnimatorControllerParameterType.Bool);
        // The default of 1 differs from the 3 set later, so a reset parameter would show.
        controller.AddParameter("Gait", AnimatorControllerParameterType.Int).defaultInt = 1;
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var (animator, arm, _) = _rig.Figure(controller);
        _rig.Player.Step();
        animator.Play("Walk", 0, 0f);
        animator.SetBool("Move", true);
        animator.SetInteger("Gait", 3);
        animator.SetFloat("Speed", 1.25f);
        // The first of the five steps enters the walk at time 0 and the other four advance it,
        // half a second of its two.
        _rig.Player.Step(5); // a quarter of the walk: 10 degrees
        AnimatorRig.Near(10f, AnimatorRig.AngleX(arm));

        // As long as the walk but with twice the angle, so the same time gives double the
        // rotation.
        var limp = AnimatorRig.Ramp("Limp", WrapMode.Loop, 2f, 0f, 80f);
        var set = new AnimatorOverrideController(controller);
        set["Walk"] = limp;
        animator.runtimeAnimatorController = set;
        _rig.Player.Step();

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Walk"));
        AnimatorRig.Near(5f * AnimatorRig.Frame / 2f, info.normalizedTime);
        // The swap hasn't restarted the state: this is the fifth advance, 0.3125 of the clip, and
        // 80 times that is 25.
        AnimatorRig.Near(25f, AnimatorRig.AngleX(arm));
        Assert.True(animator.GetBool("Move"));
        Assert.Equal(3, animator.GetInteger("Gait"));
        Assert.Equal(1.25f, animator.GetFloat("Speed"));

        // Changing the set while it plays takes effect next frame; clearing the override brings the base clip back.
        set["Walk"] = null;
        _rig.Player.Step();
        // Six advances are 0.375 of the clip, and the base walk's 40 degrees give 15 there.
        AnimatorRig.Near(15f, AnimatorRig.AngleX(arm));
    }

    [Fact]
    public void Another_controller_starts_afresh()
    {
        var first = AnimatorRig.Controller(("A", AnimatorRig.Constant("A", 10f)), ("B", AnimatorRig.Constant("B", 20f)));
        first.AddParameter("Flag", AnimatorControllerParameterType.Bool);
        // State and parameter names match the first controller's, which shows that equal names
        // alone carry nothing over.
        var second = AnimatorRig.Controller(("A", AnimatorRig.Constant("A2", 30f)), ("B", AnimatorRig.Constant("B2", 40f)));
        second.AddParameter("Flag", AnimatorControllerParameterType.Bool);
        var (animator, arm, _) = _rig.Figure(first);
        _rig.Player.Step();
        animator.Play("B");
        animator.SetBool("Flag", true);
        _rig.Player.Step();

        animator.runtimeAnimatorController = second;
        // The parameter is back at its default straight after the assignment, before any step.
        Assert.False(animator.GetBool("Flag"));
        _rig.Player.Step();

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        AnimatorRig.Near(30f, AnimatorRig.AngleX(arm));
    }

    [Fact]
    public void Overrides_are_listed_and_applied_by_base_clip()
    {
        var idle = AnimatorRig.Constant("Idle", 0f);
        var walk = AnimatorRig.Constant("Walk", 10f);
        var tree = new BlendTree { blendParameter = "Speed" };
        tree.AddChild(idle, 0f);
        tree.AddChild(walk, 1f);
        var controller = AnimatorRig.Controller(("Move", tree), ("Rest", idle));
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var set = new AnimatorOverrideController(controller);
        var run = AnimatorRig.Constant("Run", 20f);

        // Idle is used in two places but counts as one clip to override.
        Assert.Equal(2, set.overridesCount);
        // Without an override the base clip itself is returned; a name the controller lacks gives
        // null.
        Assert.Same(walk, set["Walk"]);
        Assert.Null(set["Swim"]);
        // The second pair is ignored, because run is a replacement and not a clip of the base
        // controller.
        set.ApplyOverrides(new List<KeyValuePair<AnimationClip, AnimationClip?>> { new(walk, run), new(run, idle) });
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        set.GetOverrides(pairs);

        // The list has an entry for each base clip, with null where nothing replaces it.
        Assert.Equal(new[] { (idle, (AnimationClip?)null), (walk, run) }, pairs.ConvertAll(p => (p.Key, p.Value)));
        Assert.Equal(new[] { idle, run }, set.animationClips);
        Assert.Same(run, set[walk]);

        // A set over a set sees the inner set's clips and may override them again.
        var outer = new AnimatorOverrideController(set);
        Assert.Equal(new[] { idle, run }, outer.animationClips);
        var sprint = AnimatorRig.Constant("Sprint", 30f);
        // The outer set is keyed by the clip the inner one yields, "Run", not by the original
        // "Walk".
        outer["Run"] = sprint;
        var (animator, arm, _) = _rig.Figure(outer);
        animator.SetFloat("Speed", 1f);
        _rig.Player.Step();
        // Speed 1 puts all the weight on the second child, which goes from walk through run to
        // sprint, at 30 degrees.
        AnimatorRig.Near(30f, AnimatorRig.AngleX(arm));
    }
}
