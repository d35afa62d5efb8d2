namespace Ostrik;

/// <summary>
/// Code attached to an animator state. Each animator that plays the controller gets its own copy of each state's
/// behaviours (saved fields copied from the controller's), made when the animator binds the controller.
/// In a frame, a state that is entered gets <see cref="OnStateEnter"/> only; while it plays (also as the target or
/// source of a transition) it gets <see cref="OnStateUpdate"/> once per frame after the first; the frame it is
/// left it gets <see cref="OnStateExit"/> only. A copy is enabled while its animator is, and destroyed with the
/// animator or when the animator takes another controller.
/// </summary>
public abstract class StateMachineBehaviour : OstrikObject
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The copy has been made for an animator, or its animator is enabled again.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>The animator is disabled, or the copy is about to be destroyed.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>The copy is being destroyed (its animator is, or it took another controller).</summary>
    protected internal virtual void OnDestroy()
    {
    }
}
