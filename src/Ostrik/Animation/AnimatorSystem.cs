using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// Updates every enabled animator once a frame, in <see cref="FramePhase.Animation"/>, then delivers the animation
/// events they fired, in the order they fired. Animators enabled or disabled by a behaviour during the pass are
/// picked up or skipped from the next animator on.
/// </summary>
internal sealed class AnimatorSystem : IFrameSystem
{
    private struct PendingEvent
    {
        public Animator animator;
        public AnimationEvent definition;
        public AnimationClip clip;
        public float weight;
        public AnimatorStateInfo state;
    }

    public static readonly AnimatorSystem Instance = new();

    private static readonly List<PendingEvent> s_events = new();
    private static int s_delivering;
    private Animator[] _pass = new Animator[64];

    static AnimatorSystem()
    {
        Player.Resetting += static () => s_events.Clear();
    }

    public void Tick()
    {
        var all = Animator.All;
        var count = all.Count;
        if (_pass.Length < count)
            Array.Resize(ref _pass, Math.Max(count, _pass.Length * 2));
        all.Items.CopyTo(_pass);
        var dt = Time.deltaTime;
        var unscaled = Time.unscaledDeltaTime;
        for (var i = 0; i < count; i++)
        {
            var a = _pass[i];
            _pass[i] = null!;
            if (!a.isActiveAndEnabled)
                continue;
            try
            {
                a.Step((a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : dt) * a.speed);
            }
            catch (Exception e)
            {
                Debug.LogException(e, a);
            }
        }
        DeliverEvents();
    }

    internal static void QueueEvent(Animator animator, AnimationEvent definition, AnimationClip clip, float weight, AnimatorStateInfo state) =>
        s_events.Add(new PendingEvent { animator = animator, definition = definition, clip = clip, weight = weight, state = state });

    /// <summary>Calls the receivers of every queued event; events that receivers cause are delivered in the same pass.</summary>
    internal static void DeliverEvents()
    {
        if (s_delivering > 0)
            return;
        s_delivering++;
        try
        {
            for (var i = 0; i < s_events.Count; i++)
            {
                var e = s_events[i];
                if (OstrikObject.IsAlive(e.animator))
                    e.animator.Deliver(e.definition, e.clip, e.weight, e.state);
            }
        }
        finally
        {
            s_events.Clear();
            s_delivering--;
        }
    }
}
