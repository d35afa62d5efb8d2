namespace Ostrik;

/// <summary>What one layer of one animator is doing: the state it plays, the one it moves to, and a queued request.</summary>
internal sealed class AnimatorLayerState
{
    internal struct Slot
    {
        public int state;

        /// <summary>Normalised time now and at the start of this frame's step.</summary>
        public float time;

        public float previousTime;

        /// <summary>Seconds one pass takes, as of the last step.</summary>
        public float length;

        /// <summary>Entered during this frame's step (it gets no update call this frame).</summary>
        public bool entered;
    }

    internal enum RequestKind : byte
    {
        None,
        Play,
        CrossFade,
    }

    public float weight = 1f;
    public bool started;
    public Slot current = new() { state = -1 };
    public Slot next = new() { state = -1 };
    public bool inTransition;
    public float transitionElapsed;

    /// <summary>Seconds the running transition takes.</summary>
    public float transitionSeconds;

    /// <summary>The duration as given (seconds or a share), for the transition info.</summary>
    public float transitionGiven;

    public DurationUnit transitionUnit;

    public RequestKind request;
    public int requestState;
    public float requestTime;
    public float requestDuration;
    public bool requestFixed;

    public float TransitionProgress => !inTransition ? 0f : transitionSeconds <= 0f ? 1f : System.Math.Clamp(transitionElapsed / transitionSeconds, 0f, 1f);

    public void Reset(float defaultWeight)
    {
        weight = defaultWeight;
        started = false;
        current = new Slot { state = -1 };
        next = new Slot { state = -1 };
        inTransition = false;
        transitionElapsed = 0f;
        request = RequestKind.None;
    }
}
