/*
 * Checks the callbacks that an Animator sends to behaviours attached to states, and who owns those
 * behaviours. Recorder writes each callback into one static list, and the tests compare that list
 * with the expected order. Because the list is shared by all recorders and outlives a test, each
 * test clears it before building its figures.
 */
using System.Collections.Generic;

namespace Ostrik.Tests.Animation;

public sealed class StateMachineBehaviourTests : System.IDisposable
{
    private readonly AnimatorRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public sealed class Recorder : StateMachineBehaviour
    {
        public static readonly List<string> Calls = new();

        /// <summary>
        /// Set on the controller's behaviours and read from the animators' copies, so it also shows
        /// that a copy keeps its field values.
        /// </summary>
        public string label = string.Empty;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"{label} enter {layerIndex}");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"{label} update");

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"{label} exit");

        protected internal override void OnDestroy() => Calls.Add($"{label} destroyed");
    }

    private static AnimatorController Controller()
    {
        var controller = AnimatorRig.Controller(("A", AnimatorRig.Constant("A", 0f)), ("B", AnimatorRig.Constant("B", 90f)));
        controller.AddParameter("Go", AnimatorControllerParameterType.Bool);
        var a = AnimatorRig.State(controller, "A");
        var b = AnimatorRig.State(controller, "B");
        a.AddStateMachineBehaviour<Recorder>().label = "A";
        b.AddStateMachineBehaviour<Recorder>().label = "B";
        var go = a.AddTransition(b);
        // This is 0.25 s, or two frames. "A" is one second long, so the figure is the same whether
        // it is read as seconds or as a share of the state.
        go.duration = 2 * AnimatorRig.Frame;
        go.AddCondition(AnimatorConditionMode.If, 0f, "Go");
        return controller;
    }

    [Fact]
    public void Behaviours_see_enter_update_and_exit_in_order_through_a_transition()
    {
        Recorder.Calls.Clear();
        var (animator, _, _) = _rig.Figure(Controller());
        _rig.Player.Step(2);

        // "Go" is a Bool and stays true, but "B" has no transition out, so the change happens
        // once.
        animator.SetBool("Go", true);
        _rig.Player.Step(4);

        Assert.Equal(new[]
        {
            "A enter 0", "A update",
            "B enter 0", "A update",      // the transition starts; the state entered gets no update that frame
            "A update", "B update",       // both play during the blend
            "A exit", "B update",         // the blend ends
            "B update",
        }, Recorder.Calls);
    }

    [Fact]
    public void Each_animator_has_its_own_copy_of_each_states_behaviours_destroyed_with_it()
    {
        Recorder.Calls.Clear();
        var controller = Controller();
        var (first, _, _) = _rig.Figure(controller, "First");
        var (second, _, _) = _rig.Figure(controller, "Second");

        // The copies can be fetched before any step, in the order of their states.
        var mine = first.GetBehaviours<Recorder>();
        var theirs = second.GetBehaviours<Recorder>();
        Assert.Equal(new[] { "A", "B" }, System.Array.ConvertAll(mine, r => r.label));
        Assert.Equal(2, theirs.Length);
        Assert.DoesNotContain(mine[0], theirs);
        Assert.NotSame(AnimatorRig.State(controller, "A").behaviours[0], mine[0]);

        // Destruction waits until the frame's end: the first animator still enters "A" in the next
        // step, which is why two enters are expected. Its copies are then destroyed without an
        // exit call, including the one for "B", which was never entered.
        OstrikObject.Destroy(first.scenoid);
        _rig.Player.Step();
        Assert.Equal(new[] { "A enter 0", "A enter 0", "A destroyed", "B destroyed" }, Recorder.Calls);
        Assert.False(OstrikObject.IsAlive(mine[0]));
        Assert.True(OstrikObject.IsAlive(theirs[0]));
    }
}
