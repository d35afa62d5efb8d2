namespace Lua.CallWraps.Tweens;

/// <summary>The tween callback slots a script listens to, as bits.</summary>
public enum CallbackFlag
{
    onPlay = 1,
    onPause = 2,
    onRewind = 4,
    onUpdate = 8,
    onStepComplete = 16,
    onComplete = 32,
    onKill = 64,
    onWaypointChange = 128,
}
