/*
 * Checks when animation events fire and which methods receive them. An event placed on a clip is
 * passed by function name to the scripts on the animator's own object, and small receiver scripts
 * record what arrives. The tests then step the player by a number of frames or by one long frame
 * and compare the records with the passes the clip has made.
 */
using System.Collections.Generic;

namespace Ostrik.Tests.Animation;

public sealed class AnimationEventTests : System.IDisposable
{
    private readonly AnimatorRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Takes the event's intParameter as its plain int argument.
    /// </summary>
    private sealed class StepCounter : ScriptBehaviour
    {
        public readonly List<int> Steps = new();

        public void OnStep(int foot) => Steps.Add(foot);
    }

    /// <summary>
    /// Records the event together with the state, clip weight and sender filled in when it fires.
    /// </summary>
    private sealed class StepWatcher : ScriptBehaviour
    {
        public readonly List<(string text, int state, float weight, bool byAnimator)> Seen = new();

        public void OnStep(AnimationEvent e) => Seen.Add((e.stringParameter, e.animatorStateInfo.shortNameHash, e.animatorClipInfo.weight, e.isFiredByAnimator));

        // The event overload is preferred to this one.
        public void OnStep() => Seen.Add(("none", 0, 0f, false));
    }

    /// <summary>
    /// Has a method of the right name whose parameter no event can supply; it must be passed over
    /// without a warning.
    /// </summary>
    private sealed class Bystander : ScriptBehaviour
    {
        public void OnStep(Vector3 notAnEventArgument) => _ = notAnEventArgument;
    }

    /// <summary>
    /// Puts all three receivers on one object, so a single event has to reach the counter and the
    /// watcher alike.
    /// </summary>
    private (Animator animator, StepCounter counter, StepWatcher watcher) Walker()
    {
        var clip = AnimatorRig.Constant("Walk", 0f);
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "OnStep", intParameter = 7, stringParameter = "left" });
        var (animator, _, _) = _rig.Figure(AnimatorRig.Controller(("Walk", clip)));
        var counter = animator.scenoid.AddComponent<StepCounter>();
        var watcher = animator.scenoid.AddComponent<StepWatcher>();
        animator.scenoid.AddComponent<Bystander>();
        return (animator, counter, watcher);
    }

    [Fact]
    public void An_event_calls_its_receivers_once_per_pass_even_when_a_frame_jumps_over_it()
    {
        var (_, counter, watcher) = Walker();
        _rig.Player.Step(); // enters at 0

        _rig.Player.Step(16); // two passes: 0.5 and 1.5
        Assert.Equal(new[] { 7, 7 }, counter.Steps);

        // A float steps one frame of that many seconds, whereas an int steps that many ordinary
        // frames.
        _rig.Player.Step(1f); // 2.0 to 3.0 jumps over 2.5
        Assert.Equal(3, counter.Steps.Count);

        _rig.Player.Step(2.75f); // 3.0 to 5.75: 3.5, 4.5 and 5.5
        Assert.Equal(6, counter.Steps.Count);
        Assert.Equal(6, watcher.Seen.Count);
        // Had the overload without parameters been called as well or instead, a "none" entry would
        // fail this.
        Assert.All(watcher.Seen, s => Assert.Equal(("left", Animator.StringToHash("Walk"), 1f, true), s));
        Assert.Empty(_rig.Log.Messages(LogType.Warning));
    }

    [Fact]
    public void A_non_looping_clip_fires_its_events_once()
    {
        var clip = AnimatorRig.Ramp("Sit", WrapMode.ClampForever, 1f, 0f, 90f);
        // The event sits at the very end of the clip, where it must still fire, and then not again
        // while the last pose is held.
        clip.AddEvent(new AnimationEvent { time = 1f, functionName = "OnStep", intParameter = 1 });
        var (animator, _, _) = _rig.Figure(AnimatorRig.Controller(("Sit", clip)));
        var counter = animator.scenoid.AddComponent<StepCounter>();

        _rig.Player.Step(30);

        Assert.Equal(new[] { 1 }, counter.Steps);
    }

    [Fact]
    public void An_event_nobody_receives_is_reported_once()
    {
        var clip = AnimatorRig.Constant("Walk", 0f);
        clip.AddEvent(new AnimationEvent { time = 0.25f, functionName = "OnNothing" });
        var (animator, _, _) = _rig.Figure(AnimatorRig.Controller(("Walk", clip)), "Lonely");

        _rig.Player.Step(30);

        // The clip passes 0.25 several times in 30 frames, yet only one warning is logged.
        Assert.Equal(new[] { "Animation event 'OnNothing' of clip 'Walk' has no receiver on 'Lonely'." }, _rig.Log.Messages(LogType.Warning));
        Assert.True(animator.isInitialized);
    }
}
