/*
 * Swaps the clips of an animator's states at run time and checks which controller, state and pose
 * result. The rig builds an actor whose arm angle tells which clip is playing, so a test sets an
 * override, steps the player and reads the angle. Overrides show in the pose only after a step,
 * while the controller swap can be checked at once.
 */
using System;
using Ostrik;

namespace TownHost.Tests.Actors;

/// <summary>Clip overrides through the actor's own override set, made on first need.</summary>
public sealed class LogicActorOverrideTests : IDisposable
{
    private readonly ActorRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Euler angles come back as 0 to 360, so anything above 180 is folded to its negative twin:
    /// 340 becomes -20, while 30 stays 30.
    /// </summary>
    private static float ArmAngle(Animator animator)
    {
        var x = animator.transform.Find("Arm")!.localEulerAngles.x;
        return x > 180f ? x - 360f : x;
    }

    [Fact]
    public void Clearing_an_override_that_never_was_makes_no_override_set_and_an_empty_name_asks_nothing()
    {
        var actor = _rig.Actor();
        actor.OverrideAnimationClip("Walk", null);
        Assert.False(actor.CanOverrideAnimClip(string.Empty));
        // The animator still runs the plain controller, so a null clip for a name without an
        // override must return before a set is made.
        Assert.Same(_rig.Controller, actor.animator!.runtimeAnimatorController);
    }

    [Fact]
    public void The_override_set_keeps_the_animators_bool_int_and_float_parameters_and_its_state()
    {
        var actor = _rig.Actor();
        var animator = actor.animator!;
        _rig.Player.Step(2);
        actor.PlayAnimState(ActorRig.Walk, 0f);
        animator.SetBool("Move", true);
        animator.SetInteger("Gait", 3);
        animator.SetFloat("MoveSpeed", 1.25f);
        _rig.Player.Step(2);
        Assert.Equal(30f, ArmAngle(animator), 3);

        actor.OverrideAnimationClip("Walk", ActorRig.Clip("Limp", WrapMode.Loop, 2f, 60f));
        var set = Assert.IsType<AnimatorOverrideController>(animator.runtimeAnimatorController);
        Assert.Same(set, actor.overrideController);
        // The effective controller is the base one, although the animator now runs the set.
        Assert.Same(_rig.Controller, actor.GetEffectiveController());
        Assert.True(animator.GetBool("Move"));
        Assert.Equal(3, animator.GetInteger("Gait"));
        Assert.Equal(1.25f, animator.GetFloat("MoveSpeed"));

        _rig.Player.Step();
        Assert.Equal(ActorRig.Walk, actor.GetCurAnimState());
        Assert.Equal(60f, ArmAngle(animator), 3);

        // Clearing goes back to the base clip; the set stays.
        actor.OverrideAnimationClip("Walk", null);
        _rig.Player.Step();
        Assert.Equal(30f, ArmAngle(animator), 3);
        Assert.Same(set, animator.runtimeAnimatorController);
    }

    [Fact]
    public void An_override_set_already_on_the_animator_hands_its_mappings_to_the_actors_set()
    {
        // The idle mapping is put in the set before the actor exists, so it can reach the actor's
        // own set only by being copied.
        var given = new AnimatorOverrideController(_rig.Controller);
        given["Idle"] = ActorRig.Clip("Slouch", WrapMode.Loop, 1f, -20f);
        var actor = _rig.Actor(controller: given);

        Assert.True(actor.CanOverrideAnimClip("Walk"));
        Assert.False(actor.CanOverrideAnimClip("Limp"));
        var set = actor.overrideController!;
        Assert.NotSame(given, set);
        // The new set sits on the base controller directly and is not stacked on the given set.
        Assert.Same(_rig.Controller, set.runtimeAnimatorController);
        Assert.Equal("Slouch", set["Idle"]!.name);

        actor.OverrideAnimationClip("Walk", ActorRig.Clip("Limp", WrapMode.Loop, 2f, 60f));
        _rig.Player.Step(2);
        // The actor still stands in Idle, so the carried-over Slouch at -20 shows; the Walk
        // override is checked by name alone.
        Assert.Equal(-20f, ArmAngle(actor.animator!), 3);
        Assert.Equal("Limp", set["Walk"]!.name);
    }
}
