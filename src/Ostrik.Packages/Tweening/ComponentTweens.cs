namespace Ostrik.Tweening;

/// <summary>Shortcuts that control the tweens whose target is a given component (see <see cref="Tweens"/>); each returns how many it touched.</summary>
public static class ComponentTweens
{
    public static int DoKill(this Component target, bool complete = false) => Tweens.Kill(target, complete);

    public static int DoComplete(this Component target, bool withCallbacks = false) => Tweens.Complete(target, withCallbacks);

    public static int DoPause(this Component target) => Tweens.Pause(target);

    public static int DoPlay(this Component target) => Tweens.Play(target);

    public static int DoRestart(this Component target, bool includeDelay = true) => Tweens.Restart(target, includeDelay);

    public static int DoRewind(this Component target, bool includeDelay = true) => Tweens.Rewind(target, includeDelay);
}
